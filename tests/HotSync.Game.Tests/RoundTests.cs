/*
 * Checks the life of a round: countdown, play, game over, restart, and what becomes of the best
 * score. The first test starts RoundFlow itself so it can watch the countdown frame by frame; the
 * others take a harness on which Begin() has already run. The tests move the game on by running
 * frames or adding to game.Now, then read the round, score, player and field through the harness.
 * Each test disposes its own harness at the end.
 */
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class RoundTests
{
    [Fact]
    public void Begin_CountsDownThreeTwoOneBeforePlay_AndNothingFiresMeanwhile()
    {
        using var game = new GameHarness();
        var seen = new List<int>();

        game.Scene.GetComponent<Starfall.Rules.RoundFlow>()!.Begin();
        while (game.Round.Phase == GamePhase.Countdown)
        {
            // A countdown value can last many frames, so it is recorded only when it differs from
            // the last one seen. That leaves one entry per step.
            if (seen.Count == 0 || seen[^1] != game.Round.CountdownValue)
            {
                seen.Add(game.Round.CountdownValue);
            }
            // Fire is pressed on every countdown frame, so the empty shot list at the end shows
            // that firing was ignored.
            game.Frame(fire: true);
        }

        Assert.Equal([3, 2, 1], seen);
        Assert.Equal(GamePhase.Playing, game.Round.Phase);
        Assert.Empty(game.Shots.Children);
    }

    [Fact]
    public void ObjectOnShip_Unshielded_EndsTheRoundAndFreezesTheField()
    {
        using var game = new GameHarness().Begin();
        var falling = game.Place(FallingKind.Rock, 300, 100);
        falling.Speed = 100;

        game.HitShip();
        // Y is read after the hit, and the rock has a speed of 100, so any movement in the next
        // ten frames would show.
        var y = falling.Y;
        game.Frames(10);

        Assert.Equal(GamePhase.GameOver, game.Round.Phase);
        Assert.Equal(y, falling.Y);
    }

    [Fact]
    public void GameOver_WithANewBest_StoresItInThePersistentStore()
    {
        using var game = new GameHarness().Begin();
        game.ShootDown(FallingKind.Crystal);

        game.HitShip();

        Assert.True(game.Score.NewBest);
        Assert.Equal(3, game.Score.Best);
        // A second store opened on the same path reads what was saved, not the value the running
        // game holds.
        Assert.Equal(3, new HotSync.Platform.Preferences.PreferenceStore(game.StorePath).GetInt(GameSettings.BestScoreKey));
    }

    [Fact]
    public void GameOver_BelowTheStoredBest_KeepsTheStoredBest()
    {
        // Rocks score 1 and crystals 3, so a single kill stays below 7.
        using var game = new GameHarness(storedBest: 7).Begin();
        Assert.Equal(7, game.Score.Best);
        game.ShootDown();

        game.HitShip();

        Assert.False(game.Score.NewBest);
        Assert.Equal(7, game.Score.Best);
        Assert.Equal(7, new HotSync.Platform.Preferences.PreferenceStore(game.StorePath).GetInt(GameSettings.BestScoreKey));
    }

    [Fact]
    public void Click_RightAfterGameOver_IsIgnored_AndALaterClickRestartsWithACountdown()
    {
        using var game = new GameHarness().Begin();
        game.ShootDown();
        game.Place(FallingKind.Rock, 100, 100);
        game.HitShip();

        // This click comes straight after the hit, before RestartDelayMs has passed. The clock is
        // then moved on by the whole delay, so the same click restarts the round.
        game.Frame(fire: true);
        Assert.Equal(GamePhase.GameOver, game.Round.Phase);

        game.Now += game.Settings.RestartDelayMs;
        game.Frame(fire: true);

        Assert.Equal(GamePhase.Countdown, game.Round.Phase);
        Assert.Equal(2, game.Round.Round);
        Assert.Equal(0, game.Score.Score);
        Assert.Equal(1, game.Score.Level);
        // The rock placed at 100, 100 was not shot, so an empty field shows that the restart
        // clears leftovers.
        Assert.Equal(0, game.FieldCount);
        Assert.Equal(Playfield.Width / 2, game.Player.X);
    }

    [Fact]
    public void Restart_GivesAShortShieldThatBreaksObjects_ThenTheShipIsVulnerableAgain()
    {
        using var game = new GameHarness().Begin();
        Assert.False(game.Player.Shielded, "the first round starts without a shield");
        game.HitShip();
        game.Now += game.Settings.RestartDelayMs;
        game.Frame(fire: true);
        game.RunUntil(() => game.Round.Phase == GamePhase.Playing, "the restarted round to start");

        Assert.True(game.Player.Shielded);
        // The same hit that ended the first round now destroys the object and leaves the phase at
        // Playing.
        game.HitShip();
        Assert.Equal(GamePhase.Playing, game.Round.Phase);
        Assert.Equal(0, game.FieldCount);

        game.RunUntil(() => !game.Player.Shielded, "the shield to run out");
        game.HitShip();
        Assert.Equal(GamePhase.GameOver, game.Round.Phase);
    }
}

/*
 * Checks when a rising best score reaches the preferences file: at once for the first rise, then
 * held back until the save interval has passed, unless a game over or a direct save comes first.
 * The tests score through a real shot or `Kill`, and compare against `StoredBest`, which reads the
 * file afresh.
 */
using Starfall.Rules;
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class BestScoreTests
{
    [Fact]
    public void NewBest_ReachedMidRound_IsInTheStoreAtOnce()
    {
        using var game = new GameHarness(storedBest: 2).Begin();
        game.ShootDown(FallingKind.Crystal);

        Assert.Equal(GamePhase.Playing, game.Round.Phase);
        Assert.Equal(3, game.StoredBest);
        Assert.True(game.Score.NewBest);
    }

    [Fact]
    public void Score_BelowTheStoredBest_WritesNothing()
    {
        using var game = new GameHarness(storedBest: 5).Begin();
        // Three points stay below the stored 5; with the file gone, a write would show by creating
        // it again.
        File.Delete(game.StorePath);

        GameHarness.Kill(3);
        game.FramesFor(2 * Scoring.SaveIntervalMs);

        Assert.False(File.Exists(game.StorePath), "the store was written though the best did not change");
    }

    [Fact]
    public void RisingBest_WrittenOnceASecond_KeepsTheLatestOnceTheSecondHasPassed()
    {
        using var game = new GameHarness().Begin();

        GameHarness.Kill();
        for (var i = 0; i < 9; i++)
        {
            // Nine frames of 16 ms make 144 ms, so these nine points fall within the save interval
            // and the file still holds the first 1.
            game.Frame();
            GameHarness.Kill();
        }
        var storedWithinTheSecond = game.StoredBest;
        game.FramesFor(Scoring.SaveIntervalMs);

        Assert.Equal(1, storedWithinTheSecond);
        Assert.Equal(10, game.StoredBest);
    }

    [Fact]
    public void GameOver_RightAfterTheBestRose_WritesTheLatest()
    {
        using var game = new GameHarness().Begin();
        GameHarness.Kill();
        // The first point is written at once and these three wait; `HitShip` runs a single 16 ms
        // frame, so the 4 comes from the game over, not from the interval running out.
        GameHarness.Kill(3);

        game.HitShip();

        Assert.Equal(GamePhase.GameOver, game.Round.Phase);
        Assert.Equal(4, game.StoredBest);
    }

    [Fact]
    public void SaveBest_AtQuit_WritesABestNotYetWritten()
    {
        using var game = new GameHarness().Begin();
        GameHarness.Kill();
        GameHarness.Kill(3);

        game.Scene.GetComponent<Scoring>()!.SaveBest();

        Assert.Equal(4, game.StoredBest);
    }
}

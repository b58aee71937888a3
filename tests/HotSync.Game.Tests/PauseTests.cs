/*
 * Checks that a pause stops play without using up time: moving things freeze, and spawn and round
 * timers go on afterwards with what was left of their wait. `TogglePause` runs a frame of its own,
 * and the simulated clock keeps advancing through the pause, so a timer that simply compared clock
 * times would run out early. Other tests cover the game over screen, where pausing has no effect,
 * and the saving of a best score not yet written.
 */
using Core;
using Starfall.Rules;
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class PauseTests
{
    /// <summary>Waves on, but the objects stay where they enter, so that the field counts every spawn and nothing reaches the ship.</summary>
    private static readonly GameSettings s_stillWaves = new() { BaseFallSpeed = 0, FallSpeedPerLevel = 0 };

    [Fact]
    public void Pause_DuringPlay_FreezesObjectsShotsAndShip_AndIgnoresTaps()
    {
        using var game = new GameHarness().Begin();
        var falling = game.Place(FallingKind.Rock, 300, 100);
        // `Place` creates still objects, so without a speed there would be no fall to freeze.
        falling.Speed = 100;
        game.Frame(fire: true);
        var shot = Assert.Single(game.Shots.Snapshot().List);
        var (fallingY, shotY, shipX) = (falling.Y, shot.Y, game.Player.X);

        game.TogglePause();
        for (var i = 0; i < 60; i++)
        {
            // The pointer gets a new place in each frame, because a resting one would not move the
            // ship even during play.
            game.Frame(fire: true, right: true, pointerX: 100 + i);
        }

        Assert.True(game.Round.Paused);
        Assert.Equal((fallingY, shotY, shipX), (falling.Y, shot.Y, game.Player.X));
        Assert.Single(game.Shots.Children);
        game.TogglePause();
        game.Frames(5);
        Assert.False(game.Round.Paused);
        Assert.True(falling.Y > fallingY, "the object falls again once play goes on");
    }

    [Fact]
    public void Pause_ManyWavesLong_SpawnsNothing_AndPlayGoesOnWithoutABurst()
    {
        using var game = new GameHarness(s_stillWaves).Begin();
        var interval = game.Settings.SpawnIntervalMs(1);
        game.RunUntil(() => game.FieldCount == 1, "the first spawn");
        // A third of the way to the next spawn.
        game.FramesFor(interval / 3);

        game.TogglePause();
        game.FramesFor(30_000);
        // The first spawn, from before the pause, is taken off.
        var spawnedWhilePaused = game.FieldCount - 1;
        game.TogglePause();
        var untilNext = game.RunUntil(() => game.FieldCount == 2, "the first spawn after the pause") * GameHarness.FrameMs;
        var perFrame = new List<int>();
        for (var i = 0; i < 5000 / GameHarness.FrameMs; i++)
        {
            var before = game.FieldCount;
            game.Frame();
            // Recording the change per frame exposes a burst: spawns saved up during the pause
            // would arrive together, which the sum alone would not tell from steady waves.
            perFrame.Add(game.FieldCount - before);
        }

        Assert.Equal(0, spawnedWhilePaused);
        // What was left of the wait, not a whole interval and not at once.
        Assert.InRange(untilNext, (interval * 2 / 3) - (2 * GameHarness.FrameMs), (interval * 2 / 3) + (2 * GameHarness.FrameMs));
        Assert.All(perFrame, spawned => Assert.InRange(spawned, 0, 1));
        Assert.InRange(perFrame.Sum(), (5000 / interval) - 1, (5000 / interval) + 1);
    }

    /// <summary>The timed waits of the round's course, each set going by one function and seen running by another.</summary>
    public enum TimedWait
    {
        Countdown,
        Shield,
        LevelBanner,
    }

    [Theory]
    [InlineData(TimedWait.Countdown)]
    [InlineData(TimedWait.Shield)]
    [InlineData(TimedWait.LevelBanner)]
    public void Pause_InTheMiddleOfATimedWait_LetsItRunItsFullPlayTime(TimedWait wait)
    {
        // `Begin` is left to `Start`, since it would run through the countdown that one case
        // measures. One hit per level lets a single `Kill` bring up the banner.
        using var game = new GameHarness(new GameSettings { AutoSpawn = false, HitsPerLevel = 1 });
        var (expectedMs, running) = Start(game, wait);
        var before = game.FramesFor(expectedMs / 2);

        game.TogglePause();
        game.FramesFor(10_000);
        var stillRunning = running();
        game.TogglePause();
        // `RunUntil` counts the frames it steps itself; the 1 adds the frame run by the resuming
        // `TogglePause`. For the 2000 ms shield, `before` is 1000 / 16 = 62 frames, and the range
        // of 1968 to 2048 ms accepts a total of 123 to 128.
        var after = game.RunUntil(() => !running(), $"the {wait} to end") + 1;

        Assert.True(stillRunning, $"the {wait} ended during the pause");
        Assert.InRange((before + after) * GameHarness.FrameMs, expectedMs - (2 * GameHarness.FrameMs), expectedMs + (3 * GameHarness.FrameMs));
    }

    [Fact]
    public void Pause_OnTheGameOverScreen_DoesNothing_AndAClickStillRestarts()
    {
        using var game = new GameHarness().Begin();
        game.HitShip();

        game.TogglePause();

        Assert.False(game.Round.Paused);
        // The clock jumps past the restart delay without running frames, so the next click is the
        // first input after it.
        game.Now += game.Settings.RestartDelayMs;
        game.Frame(fire: true);
        Assert.Equal(GamePhase.Countdown, game.Round.Phase);
    }

    [Fact]
    public void Pause_WithARisingBestNotYetWritten_WritesIt()
    {
        using var game = new GameHarness().Begin();
        GameHarness.Kill();
        // The first point is in the file already; these three are still waiting, so the 4 found
        // later was written by the pause.
        GameHarness.Kill(3);
        var storedBeforePause = game.StoredBest;

        game.TogglePause();

        Assert.Equal(1, storedBeforePause);
        Assert.Equal(4, game.StoredBest);
    }

    /// <summary>Starts <paramref name="wait"/>; its length, and whether it is still running.</summary>
    private static (long Ms, Func<bool> Running) Start(GameHarness game, TimedWait wait)
    {
        switch (wait)
        {
            case TimedWait.Countdown:
                // Calls the round flow directly, because the harness's `Begin` returns only when
                // the countdown is over.
                game.Scene.GetComponent<RoundFlow>()!.Begin();
                return (game.Settings.CountdownSteps * game.Settings.CountdownStepMs, () => game.Round.Phase == GamePhase.Countdown);
            case TimedWait.Shield:
                game.Begin();
                EventManager.Instance.Dispatch(CustomEventType.AddBuff, [BuffKind.Shield, 2000L]);
                return (2000, () => game.Player.Shielded);
            default:
                game.Begin();
                GameHarness.Kill();
                // No frame runs in between: the dispatch has to change the phase before it
                // returns.
                Assert.Equal(GamePhase.LevelUp, game.Round.Phase);
                return (game.Settings.LevelBannerMs, () => game.Round.Phase == GamePhase.LevelUp);
        }
    }
}

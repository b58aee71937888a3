/*
 * Follows the Q key twice: in the harness, up to the quit request, and in the full engine loop, up
 * to the loop's end and the saved best score.
 */
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class QuitTests
{
    [Fact]
    public void QKey_InAFrame_AsksTheEngineToQuit()
    {
        using var game = new GameHarness().Begin();
        game.Frame();
        var askedBefore = Application.QuitRequested;

        game.Frame(quit: true);

        Assert.False(askedBefore);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void QKey_DuringARound_EndsTheEngineLoopAfterThatFrame_AndTheBestReachedIsKept()
    {
        using var engine = new EngineGame();
        engine.RunUntil(() => engine.Round.Phase == GamePhase.Playing, "the round to start");
        GameHarness.Kill();
        GameHarness.Kill(3);
        // The file holds 1 while the score is 4. The clock moves only in `EngineGame.Step`, which
        // is not called again, so the save interval cannot run out before the quit.
        var storedBeforeQuit = engine.StoredBest;

        engine.Input.Press(HotSync.Platform.Input.Key.Q);
        // The limit of 100 keeps a missed quit from looping forever; a result of 1 means the loop
        // ended after the frame that saw the key.
        var frames = engine.Loop.Run(maxFrames: 100);
        FrameLoop.NotifyQuit();

        Assert.Equal(1, frames);
        Assert.Equal(1, storedBeforeQuit);
        Assert.Equal(4, engine.StoredBest);
        Assert.Equal(GamePhase.Playing, engine.Round.Phase);
    }
}

/*
 * Follows the rise from one level to the next: the hit count that triggers it, the burst of
 * leftover objects, the banner, and the spawner's stop and restart. Hits are made with
 * `ShootDown`, which places a rock above the ship and steps frames until the shot lands. The round
 * then passes from `Playing` through `LevelUp` and back.
 */
using Starfall.Rules;
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class LevelTests
{
    [Fact]
    public void Hits_OneShortOfTheLevel_KeepLevelOne()
    {
        using var game = new GameHarness().Begin();

        // Counting from 1 fires one shot fewer than the level needs.
        for (var i = 1; i < game.Settings.HitsPerLevel; i++)
        {
            game.ShootDown();
        }

        Assert.Equal(1, game.Score.Level);
        Assert.Equal(GamePhase.Playing, game.Round.Phase);
    }

    [Fact]
    public void Hits_ReachTheLevel_RaiseItBurstTheFieldAndPlayOnAfterTheBanner()
    {
        using var game = new GameHarness().Begin();
        // Placed at the side, since `ShootDown` fires up the ship's own column and this rock has
        // to survive until the level ends.
        var straggler = game.Place(FallingKind.Rock, 60, 120);
        for (var i = 1; i < game.Settings.HitsPerLevel; i++)
        {
            game.ShootDown();
        }

        game.ShootDown();

        Assert.Equal(2, game.Score.Level);
        Assert.Equal(0, game.Score.HitsThisLevel);
        Assert.Equal(GamePhase.LevelUp, game.Round.Phase);
        // Checked before more frames run, because the burst ends by disposing the object.
        Assert.True(straggler.Bursting, "objects left on the field burst in the end-of-level effect");
        var frames = game.RunUntil(() => game.Round.Phase == GamePhase.Playing, "the end-of-level effect to end");
        Assert.True(straggler.IsDisposed);
        Assert.Equal(0, game.FieldCount);
        // WaitAll joined the burst (70 ms) with the banner: play resumed only once the banner was done.
        Assert.InRange(frames * GameHarness.FrameMs, game.Settings.LevelBannerMs - GameHarness.FrameMs, game.Settings.LevelBannerMs + (3 * GameHarness.FrameMs));
    }

    [Fact]
    public void LevelUp_WithWaves_StopsSpawningDuringTheEffectAndStartsAgainAfterIt()
    {
        // One hit per level lets a single shot end it; these settings leave out the harness's
        // quiet default, so waves run.
        using var game = new GameHarness(new GameSettings { HitsPerLevel = 1 }).Begin();
        var spawner = game.Scene.GetComponent<Spawner>()!;
        Assert.True(spawner.Running);

        game.ShootDown();

        Assert.Equal(GamePhase.LevelUp, game.Round.Phase);
        Assert.False(spawner.Running);
        game.RunUntil(() => game.Round.Phase == GamePhase.Playing, "play to go on");
        Assert.True(spawner.Running);
        game.RunUntil(() => game.FieldCount > 0, "the next wave's first object");
    }
}

/*
 * Checks shooting: points per kind of object, misses, the fire cooldown and the reuse of pooled
 * objects. Tests place objects relative to the player, fire through a frame's input and run frames
 * until the shot has hit or left. They then compare the score, the field and the shot list.
 */
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class ScoringTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no score or pooled object carries over
    /// through this field.
    /// </summary>
    private readonly GameHarness _game = new GameHarness().Begin();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(FallingKind.Rock, 1)]
    [InlineData(FallingKind.Crystal, 3)]
    public void Shot_HitsObject_ScoresItsPointsAndRemovesShotAndObject(FallingKind kind, int points)
    {
        _game.ShootDown(kind);

        Assert.Equal(points, _game.Score.Score);
        Assert.Equal(1, _game.Score.Hits);
        Assert.Equal(0, _game.FieldCount);
        Assert.Empty(_game.Shots.Children);
    }

    [Fact]
    public void Shot_MissesEverything_LeavesTheFieldAndScoresNothing()
    {
        // The rock stands 300 to the side of the ship, out of the shot's path.
        _game.Place(FallingKind.Rock, _game.Player.X + 300, 200);

        _game.Frame(fire: true);
        _game.RunUntil(() => _game.Shots.Children.Count == 0, "the shot to leave the field");

        Assert.Equal(0, _game.Score.Score);
        Assert.Equal(1, _game.FieldCount);
    }

    [Fact]
    public void Fire_DuringCooldown_FiresOnce()
    {
        _game.Frame(fire: true);
        _game.Frame(fire: true);

        Assert.Single(_game.Shots.Children);
    }

    [Fact]
    public void Kill_ObjectFromThePool_IsReusedForTheNextSpawnAsANewIncarnation()
    {
        var first = _game.Place(FallingKind.Rock, _game.Player.X, 200);
        // The ID is saved now because the pool hands back the same object: after reuse, first and
        // next are one reference and could not be told apart.
        var incarnation = first.InstanceID;
        _game.Frame(fire: true);
        _game.RunUntil(() => first.IsDisposed, "the shot to hit");

        var next = _game.Place(FallingKind.Crystal, 100, 100);

        Assert.Same(first, next);
        Assert.NotEqual(incarnation, next.InstanceID);
        Assert.Equal(3, next.Points);
        Assert.False(next.Bursting);
    }
}

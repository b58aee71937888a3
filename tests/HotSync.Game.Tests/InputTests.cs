/*
 * Drives the ship by pointer and arrow keys through scripted frames and checks where it ends up.
 * xUnit builds a new instance for each test case, so each gets its own running round and disposes
 * it afterwards.
 */
using Starfall.Shared;

namespace HotSync.Game.Tests;

public sealed class InputTests : IDisposable
{
    private readonly GameHarness _game = new GameHarness().Begin();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Pointer_Moved_ShipFollowsItAndStaysThere()
    {
        _game.Frame(pointerX: 900);
        _game.Frames(30);

        Assert.Equal(900, _game.Player.X);
    }

    [Fact]
    public void ArrowKey_HeldForHalfASecond_MovesTheShipByHalfItsSpeed()
    {
        var start = _game.Player.X;

        for (var i = 0; i < 30; i++)
        {
            _game.Frame(right: true);
        }

        // 30 frames of 1/60 s make the half second; the last argument allows for rounding in the
        // summed steps.
        Assert.Equal(start + (_game.Settings.ShipSpeed * 0.5f), _game.Player.X, 0.5f);
    }

    [Theory]
    [InlineData(-500f, Playfield.ShipRadius)]
    [InlineData(5000f, Playfield.Width - Playfield.ShipRadius)]
    public void Pointer_BeyondTheEdge_StopsTheShipAtTheWall(float pointerX, float expected)
    {
        _game.Frame(pointerX: pointerX);
        _game.Frames(60);

        Assert.Equal(expected, _game.Player.X);
    }

    [Fact]
    public void Keys_AfterThePointer_TakeOverUntilThePointerMovesAgain()
    {
        _game.Frame(pointerX: 300);
        _game.Frames(30);

        _game.Frame(left: true);
        // The harness keeps publishing the pointer at 300, so a resting pointer that still steered
        // would pull the ship back here.
        _game.Frames(30);

        Assert.True(_game.Player.X < 300, $"the ship stayed where the keys left it, at {_game.Player.X}");
    }
}

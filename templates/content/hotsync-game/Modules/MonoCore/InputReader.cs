using HotSync.Platform.Graphics;
using HotSync.Platform.Input;
using HotSyncGame.CommonCore;

namespace HotSyncGame.MonoCore;

/// <summary>Turns the engine's keyboard and mouse into the game's <see cref="PlayerInput"/> and its two keys.</summary>
public sealed class InputReader
{
    private float? _lastPointerX;

    /// <summary>Esc was pressed this frame: pause, or play on.</summary>
    public static bool PausePressed => Keyboard.WasPressed(Key.Escape);

    /// <summary>Q was pressed this frame: quit.</summary>
    public static bool QuitPressed => Keyboard.WasPressed(Key.Q);

    /// <summary>This frame's input: the arrow keys steer; a pointer that moved places the basket under it.</summary>
    public PlayerInput Read()
    {
        var steer = (Keyboard.IsDown(Key.Right) ? 1 : 0) - (Keyboard.IsDown(Key.Left) ? 1 : 0);
        var pointerX = Mouse.Position.X * Playfield.Width / Math.Max(1, Canvas.Width);
        // The pointer only counts once it has moved, so the keys keep working with a resting mouse.
        float? moved = _lastPointerX is { } last && last != pointerX ? pointerX : null;
        _lastPointerX = pointerX;
        return new PlayerInput(steer, moved);
    }
}

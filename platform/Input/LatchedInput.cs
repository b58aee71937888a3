using System.Numerics;

namespace HotSync.Platform.Input;

/// <summary>
/// A window's input with every press kept for the frame after it arrived, however short it was: at
/// the start of a frame the key presses are taken from the library's queue and the button presses
/// from its events. A press is reported in exactly one frame, also when the key or button was
/// released before that frame began.
/// </summary>
internal sealed class LatchedInput(IWindowInput window) : IInputBackend
{
    private static readonly int s_buttonCount = Enum.GetValues<MouseButton>().Length;

    private readonly HashSet<int> _keysPressed = [];
    private readonly bool[] _buttonsPressed = new bool[s_buttonCount];

    public Vector2 MousePosition => window.MousePosition;

    public void BeginFrame()
    {
        _keysPressed.Clear();
        for (var code = window.NextQueuedKey(); code != 0; code = window.NextQueuedKey())
        {
            _keysPressed.Add(code);
        }
        for (var button = 0; button < s_buttonCount; button++)
        {
            _buttonsPressed[button] = window.TakeButtonPress((MouseButton)button);
        }
    }

    public bool IsKeyDown(Key key) => window.IsKeyDown(key);

    // The library's own edge covers a press its full queue had no room for.
    public bool IsKeyPressed(Key key) => _keysPressed.Contains((int)key) || window.IsKeyPressed(key);

    public bool IsButtonDown(MouseButton button) => window.IsButtonDown(button);

    public bool IsButtonPressed(MouseButton button) =>
        ((uint)button < (uint)s_buttonCount && _buttonsPressed[(int)button]) || window.IsButtonPressed(button);
}

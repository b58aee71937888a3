using System.Numerics;
using Core;
using HotSync.Platform.App;
using HotSync.Platform.Input;
using Starfall.Shared;

namespace Starfall.Bridge;

/// <summary>
/// Turns the engine's mouse and keyboard into the game's input events: a pointer that moved, or
/// the arrow keys, become <c>TouchMove</c>; a left click or the space bar becomes <c>TouchEnd</c>,
/// and so does Esc, marked as the pause key. Q asks the engine to quit.
/// </summary>
public sealed class InputBridge
{
    /// <summary>The pointer position of the previous poll; null before the first one.</summary>
    private Vector2? _lastPointer;

    /// <summary>Reads this frame's input and publishes it on <see cref="EventManager"/>.</summary>
    public void Poll() => Publish(new FrameInput(
        Mouse.Position,
        Left: Keyboard.IsDown(Key.Left),
        Right: Keyboard.IsDown(Key.Right),
        Fire: Mouse.WasPressed(MouseButton.Left) || Keyboard.WasPressed(Key.Space) || Keyboard.WasPressed(Key.Enter),
        Pause: Keyboard.WasPressed(Key.Escape),
        Quit: Keyboard.WasPressed(Key.Q)));

    /// <summary>Publishes one frame's input given as plain values.</summary>
    public void Publish(FrameInput input)
    {
        if (input.Quit)
        {
            // The engine ends the loop after this frame and tells the game (Init.OnQuit) before it exits.
            Application.Quit();
        }
        var events = EventManager.Instance;
        if (input.Pause)
        {
            events.Dispatch(CustomEventType.TouchEnd, PlayerInput.PauseToggle());
        }
        // The pointer only steers once it has moved, so the arrow keys keep working with a resting mouse.
        if (_lastPointer is { } last && last != input.Pointer)
        {
            events.Dispatch(CustomEventType.TouchMove, PlayerInput.PointerAt(input.Pointer.X));
        }
        _lastPointer = input.Pointer;
        var steer = (input.Right ? 1 : 0) - (input.Left ? 1 : 0);
        if (steer != 0)
        {
            events.Dispatch(CustomEventType.TouchMove, PlayerInput.SteerBy(steer));
        }
        if (input.Fire)
        {
            events.Dispatch(CustomEventType.TouchEnd, null);
        }
    }
}

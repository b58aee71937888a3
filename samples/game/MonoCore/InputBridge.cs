using System.Numerics;
using Core;
using HotSync.Platform.Input;
using Starfall.Shared;

namespace Starfall.Bridge;

/// <summary>
/// Turns the engine's mouse and keyboard into the game's input events: a pointer that moved, or
/// the arrow keys, become <c>TouchMove</c>; a left click or the space bar becomes <c>TouchEnd</c>.
/// </summary>
public sealed class InputBridge
{
    /// <summary>The pointer position of the previous poll; null before the first one.</summary>
    private Vector2? _lastPointer;

    /// <summary>Reads this frame's input and publishes it on <see cref="EventManager"/>.</summary>
    public void Poll() =>
        Publish(Mouse.Position, Keyboard.IsDown(Key.Left), Keyboard.IsDown(Key.Right),
            Mouse.WasPressed(MouseButton.Left) || Keyboard.WasPressed(Key.Space) || Keyboard.WasPressed(Key.Enter));

    /// <summary>Publishes one frame's input given as plain values.</summary>
    public void Publish(Vector2 pointer, bool left, bool right, bool fire)
    {
        var events = EventManager.Instance;
        // The pointer only steers once it has moved, so the arrow keys keep working with a resting mouse.
        if (_lastPointer is { } last && last != pointer)
        {
            events.Dispatch(CustomEventType.TouchMove, PlayerInput.PointerAt(pointer.X));
        }
        _lastPointer = pointer;
        var steer = (right ? 1 : 0) - (left ? 1 : 0);
        if (steer != 0)
        {
            events.Dispatch(CustomEventType.TouchMove, PlayerInput.SteerBy(steer));
        }
        if (fire)
        {
            events.Dispatch(CustomEventType.TouchEnd, null);
        }
    }
}

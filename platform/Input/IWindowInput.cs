using System.Numerics;

namespace HotSync.Platform.Input;

/// <summary>
/// Input as a window library reports it. Its state is what its last poll saw, so a key or button
/// that went down and up again between two polls looks as if it was never touched; only its queue of
/// key presses and the button presses taken from its events keep such a tap.
/// </summary>
internal interface IWindowInput
{
    Vector2 MousePosition { get; }

    bool IsKeyDown(Key key);

    bool IsButtonDown(MouseButton button);

    /// <summary>True when the key was up at the poll before last and down at the last one.</summary>
    bool IsKeyPressed(Key key);

    /// <summary>True when the button was up at the poll before last and down at the last one.</summary>
    bool IsButtonPressed(MouseButton button);

    /// <summary>Takes the oldest key press from the library's queue: its key code, or 0 when the queue is empty.</summary>
    int NextQueuedKey();

    /// <summary>True when at least one press of <paramref name="button"/> arrived as an event since the last call; clears it.</summary>
    bool TakeButtonPress(MouseButton button);
}

using System.Numerics;
using HotSync.Platform.Input;

namespace HotSync.Platform.Tests.Input;

/// <summary>
/// A window library as the latch sees it: a test moves keys and buttons down and up between frames,
/// and <see cref="Poll"/> does what the library's poll does: the state it leaves behind, the edge
/// between the last two polls, the queue of key presses since the last poll, the button press events.
/// </summary>
internal sealed class FakeWindowInput : IWindowInput
{
    private readonly HashSet<int> _keysDown = [];
    private readonly HashSet<int> _keysDownAtPoll = [];
    private readonly HashSet<int> _keysDownAtPollBefore = [];
    private readonly HashSet<MouseButton> _buttonsDown = [];
    private readonly HashSet<MouseButton> _buttonsDownAtPoll = [];
    private readonly HashSet<MouseButton> _buttonsDownAtPollBefore = [];
    private readonly Queue<int> _keyQueueSincePoll = [];
    private readonly Queue<int> _keyQueue = [];
    private readonly HashSet<MouseButton> _buttonEvents = [];

    /// <summary>How many key presses the library's queue holds between two polls.</summary>
    public int QueueCapacity { get; init; } = 16;

    /// <summary>False: the library delivers no button events (the latch then has the polled state alone).</summary>
    public bool DeliversButtonEvents { get; init; } = true;

    public Vector2 MousePosition { get; set; }

    public void KeyDown(Key key)
    {
        if (_keysDown.Add((int)key) && _keyQueueSincePoll.Count < QueueCapacity)
        {
            _keyQueueSincePoll.Enqueue((int)key);
        }
    }

    public void KeyUp(Key key) => _keysDown.Remove((int)key);

    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void ButtonDown(MouseButton button)
    {
        if (_buttonsDown.Add(button) && DeliversButtonEvents)
        {
            _buttonEvents.Add(button);
        }
    }

    public void ButtonUp(MouseButton button) => _buttonsDown.Remove(button);

    public void Click(MouseButton button)
    {
        ButtonDown(button);
        ButtonUp(button);
    }

    /// <summary>The library's poll at the end of a frame.</summary>
    public void Poll()
    {
        Replace(_keysDownAtPollBefore, _keysDownAtPoll);
        Replace(_keysDownAtPoll, _keysDown);
        Replace(_buttonsDownAtPollBefore, _buttonsDownAtPoll);
        Replace(_buttonsDownAtPoll, _buttonsDown);
        _keyQueue.Clear();
        while (_keyQueueSincePoll.TryDequeue(out var key))
        {
            _keyQueue.Enqueue(key);
        }
    }

    public bool IsKeyDown(Key key) => _keysDownAtPoll.Contains((int)key);

    public bool IsButtonDown(MouseButton button) => _buttonsDownAtPoll.Contains(button);

    public bool IsKeyPressed(Key key) => _keysDownAtPoll.Contains((int)key) && !_keysDownAtPollBefore.Contains((int)key);

    public bool IsButtonPressed(MouseButton button) => _buttonsDownAtPoll.Contains(button) && !_buttonsDownAtPollBefore.Contains(button);

    public int NextQueuedKey() => _keyQueue.TryDequeue(out var key) ? key : 0;

    public bool TakeButtonPress(MouseButton button) => _buttonEvents.Remove(button);

    private static void Replace<T>(HashSet<T> target, HashSet<T> source)
    {
        target.Clear();
        target.UnionWith(source);
    }
}

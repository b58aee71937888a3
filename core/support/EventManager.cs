namespace Core;

/// <summary>
/// The game's publish-and-subscribe bus, keyed by <see cref="CustomEventType"/>. Delivery is synchronous and
/// in subscription order. Main thread only.
/// </summary>
public class EventManager : Singleton<EventManager>
{
    /// <summary>A handler for one event; a value may hold several callbacks, called in the order they were combined.</summary>
    public delegate void CustomEventHandler(CustomEventArgs args);

    /// <summary>
    /// Handlers per kind. A kind subscribed once keeps its entry for good; the value is null once every
    /// callback has been removed.
    /// </summary>
    private readonly Dictionary<CustomEventType, CustomEventHandler?> _eventHandlers;

    /// <summary>An event bus with no subscriptions.</summary>
    public EventManager()
    {
        _eventHandlers = [];
    }

    /// <summary>Where the "not registered" text goes; the silent logging front unless a test listens.</summary>
    internal Action<string> Logger { get; set; } = LogHelper.Log;

    /// <summary>Number of kinds that have an entry, subscribed at some time.</summary>
    internal int EntryCount => _eventHandlers.Count;

    /// <summary>Appends <paramref name="handle"/> to the kind's handlers; the same handler added twice is called twice.</summary>
    public void AddEventListener(CustomEventType type, CustomEventHandler handle)
    {
        _eventHandlers[type] = _eventHandlers.TryGetValue(type, out var stored) ? stored + handle : handle;
    }

    /// <summary>Takes the last occurrence of <paramref name="handle"/> out of the kind's handlers; a kind never subscribed is left alone.</summary>
    public void RemoveEventListener(CustomEventType type, CustomEventHandler handle)
    {
        if (_eventHandlers.TryGetValue(type, out var stored))
        {
            _eventHandlers[type] = stored - handle;
        }
    }

    /// <summary>
    /// Calls the kind's handlers, as stored when the call begins, with one shared <see cref="CustomEventArgs"/>.
    /// A callback's exception propagates and skips the callbacks after it.
    /// </summary>
    public void Dispatch(CustomEventType type, object[]? data)
    {
        var args = new CustomEventArgs(type, data);
        if (!_eventHandlers.TryGetValue(type, out var handler))
        {
            Logger("没有注册：" + type);
            return;
        }
        handler?.Invoke(args);
    }
}

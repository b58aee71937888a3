namespace Core;

/// <summary>One published event: its kind and the values published with it.</summary>
public class CustomEventArgs : EventArgs
{
    /// <summary>Exactly the array handed to the dispatch (not copied; may be null).</summary>
    private readonly object[]? _args;

    private readonly CustomEventType _eventType;

    /// <summary>An event of kind <paramref name="type"/> carrying <paramref name="args"/> as published.</summary>
    public CustomEventArgs(CustomEventType type, object[]? args)
    {
        _eventType = type;
        _args = args;
    }

    /// <summary>The published values, or null when none were given.</summary>
    public object[]? Args => _args;

    /// <summary>The event kind.</summary>
    public CustomEventType eventType => _eventType;
}

namespace Core;

/// <summary>
/// Whether a task object is out with a producer and a consumer, or was consumed and is idle. An idle task
/// has no holder that may still use it: whoever completes or awaits it holds a reference left over from
/// before the consumption.
/// </summary>
internal enum IdleState : byte
{
    /// <summary>Handed out by <c>Create</c> and not consumed yet, or consumed by hand while pending.</summary>
    InUse = 0,

    /// <summary>Consumed, and waiting in its pool for the next <c>Create</c>.</summary>
    InPool = 1,

    /// <summary>Consumed while its pool was full: no <c>Create</c> will hand it out again.</summary>
    Dropped = 2,
}

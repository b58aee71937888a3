namespace Mono;

/// <summary>Kind of a pending timer.</summary>
public enum TimerType
{
    /// <summary>No timer: the state of a cleared <see cref="TimerEntity"/>.</summary>
    None = 0,

    /// <summary>One-shot timer that completes the task of a wait.</summary>
    Wait = 1,

    /// <summary>Timer that fires a given number of times at a fixed interval.</summary>
    Count = 2,
}

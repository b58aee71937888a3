namespace Core;

/// <summary>Completion state of a <see cref="CTask"/> or <see cref="CTask{T}"/>.</summary>
public enum AwaiterStatus
{
    /// <summary>Not completed; also the state of every idle pooled task.</summary>
    Pending = 0,

    /// <summary>Completed by <c>SetResult</c>; an exception may still be stored for the consumer.</summary>
    Succeeded = 1,

    /// <summary>Completed by <c>SetException</c>; the waiting consumer is not resumed.</summary>
    Faulted = 2,
}

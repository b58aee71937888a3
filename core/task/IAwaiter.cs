using System.Runtime.CompilerServices;

namespace Core;

/// <summary>Awaiter of an operation without a value.</summary>
public interface IAwaiter : INotifyCompletion
{
    /// <summary>True when the await can go on without suspending.</summary>
    bool IsCompleted { get; }

    /// <summary>Ends the await: rethrows a stored exception, or returns.</summary>
    void GetResult();
}

/// <summary>Awaiter of an operation with a value.</summary>
public interface IAwaiter<out TResult> : INotifyCompletion
{
    /// <summary>True when the await can go on without suspending.</summary>
    bool IsCompleted { get; }

    /// <summary>Ends the await: rethrows a stored exception, or returns the value.</summary>
    TResult GetResult();
}

using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// Return type of a routine that is started and forgotten. Nothing awaits it; an exception escaping it is
/// reported as an unhandled error later, on the main thread's queue, and never ends the process.
/// </summary>
[AsyncMethodBuilder(typeof(DetachedRoutineMethodBuilder))]
internal readonly struct DetachedRoutine
{
}

/// <summary>Drives a <see cref="DetachedRoutine"/>: starts it at once and resumes it synchronously, like task routines.</summary>
internal struct DetachedRoutineMethodBuilder
{
    /// <summary>Null until the routine first suspends; then the pooled box holding its frame.</summary>
    private RoutineBox? _box;

    public static DetachedRoutineMethodBuilder Create() => default;

    public readonly DetachedRoutine Task => default;

    public readonly void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(RoutineBox.ResumeOf(ref _box, ref stateMachine));

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(RoutineBox.ResumeOf(ref _box, ref stateMachine));

    public readonly void SetResult() => _box?.Return();

    public readonly void SetException(Exception exception)
    {
        var box = _box;
        UnhandledRoutineError.Report(exception);
        box?.Return();
    }

    public readonly void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }
}

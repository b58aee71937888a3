using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// Drives a routine returning <see cref="CTask{T}"/>: the routine's task comes from the pool, the routine starts
/// on the caller's stack, every suspension registers through the awaiter's plain <c>OnCompleted</c>, and the
/// end of the routine completes its task synchronously.
/// </summary>
public struct AsyncTaskMethodBuilder<T>
{
    /// <summary>The routine's task, handed to its caller.</summary>
    private CTask<T> _task;

    /// <summary>Null until the routine first suspends; then the pooled box holding its frame.</summary>
    private RoutineBox? _box;

    // 1. Static Create method: the task exists before any of the body runs.

    /// <summary>A builder whose task is taken from the pool.</summary>
    public static AsyncTaskMethodBuilder<T> Create() => new() { _task = CTask<T>.Create(true) };

    // 2. The task the caller receives.

    /// <summary>The routine's task.</summary>
    public readonly CTask<T> Task => _task;

    // 3. Start: run the first step on the caller's stack, no context saved or restored.

    /// <summary>Runs the routine up to its first suspension or its end.</summary>
    public readonly void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    // 4. An await that must wait.

    /// <summary>Registers the routine's next step with the awaiter.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(RoutineBox.ResumeOf(ref _box, ref stateMachine));

    // 5. The same for awaiters that also offer unsafe registration: the plain one is used all the same.

    /// <summary>Registers the routine's next step through the awaiter's plain <c>OnCompleted</c>.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine =>
        awaiter.OnCompleted(RoutineBox.ResumeOf(ref _box, ref stateMachine));

    // 6. The routine ended normally.

    /// <summary>Completes the routine's task; its consumer resumes inside this call.</summary>
    public readonly void SetResult(T ret)
    {
        // Read the fields first: the box, and this builder with it, is cleared once the routine is done.
        var task = _task;
        var box = _box;
        task.SetResult(ret);
        box?.Return();
    }

    // 7. An exception escaped the routine's body.

    /// <summary>Faults the routine's task; its consumer is not resumed.</summary>
    public readonly void SetException(Exception exception)
    {
        var task = _task;
        var box = _box;
        task.SetException(exception);
        box?.Return();
    }

    // 8. SetStateMachine: the frame is moved by the box, so there is nothing to do.

    /// <summary>Does nothing.</summary>
    public readonly void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }
}

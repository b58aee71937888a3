using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Core;

/// <summary>
/// A pooled one-shot completion slot carrying a <typeparamref name="T"/>; one pool per result type. It follows
/// the rules of <see cref="CTask"/>, without serial numbers.
/// </summary>
[AsyncMethodBuilder(typeof(AsyncTaskMethodBuilder<>))]
public class CTask<T> : ICTaskResult, IAwaitable<CTask<T>, T>, IAwaiter<T>
{
    /// <summary>Continuations registered while pending, in registration order; null when there are none.</summary>
    private Action? _continuation;

    /// <summary>Pending until completed; back to Pending when a consumed task is recycled.</summary>
    private AwaiterStatus state;

    /// <summary>Exception rethrown to the consumer; while one is stored the task is never pooled again.</summary>
    private Exception? _exception;

    /// <summary>Idle tasks of this result type, oldest first.</summary>
    private static readonly Queue<CTask<T>> queue = new();

    /// <summary>Lock word guarding <see cref="queue"/> and every task's <see cref="_inPool"/>.</summary>
    private static int s_poolLock;

    /// <summary>The last result; a pooled task keeps it until it is completed again.</summary>
    private T _result = default!;

    /// <summary>True while this very object waits in the pool; read and written under the pool's lock.</summary>
    private bool _inPool;

    private CTask()
    {
    }

    /// <summary>The stored result, read without looking at the state and without recycling.</summary>
    public T Result => _result;

    /// <summary>The completion state, for the framework's own checks.</summary>
    internal AwaiterStatus Status => state;

    /// <summary>A pending task: the oldest idle one when <paramref name="isPool"/> is true, else a new one.</summary>
    public static CTask<T> Create(bool isPool = true)
    {
        TaskPool.Enter(ref s_poolLock);
        try
        {
            if (isPool && queue.TryDequeue(out var task))
            {
                task._inPool = false;
                task.state = AwaiterStatus.Pending;
                return task;
            }
            return new CTask<T>();
        }
        finally
        {
            TaskPool.Exit(ref s_poolLock);
        }
    }

    /// <summary>Bridges this task to the general task type, dropping the result.</summary>
    public override Task AwaitTask()
    {
        var awaiter = GetAwaiter();
        return PlatformTaskBridge.Await(awaiter, awaiter.IsCompleted, () => awaiter.GetResult());
    }

    /// <summary>The task is its own awaiter.</summary>
    public virtual CTask<T> GetAwaiter() => this;

    /// <summary>True once completed, successfully or faulted.</summary>
    public virtual bool IsCompleted => state != AwaiterStatus.Pending;

    /// <summary>
    /// Rethrows a stored exception as it was first thrown (the task is then not recycled); otherwise hands
    /// the task back to the pool and returns the result, which recycling leaves in place.
    /// </summary>
    public virtual T GetResult()
    {
        if (_exception is not null)
        {
            ExceptionDispatchInfo.Throw(_exception);
        }
        Recycle();
        return _result;
    }

    /// <summary>Stores the continuation while pending; runs it at once otherwise.</summary>
    public virtual void OnCompleted(Action continuation)
    {
        if (state == AwaiterStatus.Pending)
        {
            // The first registration, by far the most common, needs no combining.
            _continuation = _continuation is null ? continuation : (Action)Delegate.Combine(_continuation, continuation);
            return;
        }
        continuation?.Invoke();
    }

    /// <summary>
    /// Completes as Succeeded with <paramref name="result"/>, storing <paramref name="exception"/> for the
    /// consumer to rethrow, and runs the registered continuations inside this call.
    /// </summary>
    public void SetResult(T result, Exception? exception = null)
    {
        var taken = _continuation;
        _result = result;
        _exception = exception;
        state = AwaiterStatus.Succeeded;
        taken?.Invoke();
    }

    /// <summary>Faults the task and logs the exception; the waiting consumer is not resumed.</summary>
    public void SetException(Exception exception)
    {
        state = AwaiterStatus.Faulted;
        _exception = exception;
        LogHelper.Error(exception);
    }

    /// <summary>Number of idle tasks in this result type's pool.</summary>
    internal static int PoolCount => TaskPool.Locked(ref s_poolLock, static () => queue.Count);

    /// <summary>True when this very object waits in the pool.</summary>
    internal static bool PoolHolds(CTask<T> task) => TaskPool.Locked(ref s_poolLock, () => TaskPool.Holds(queue, task));

    /// <summary>Empties this result type's pool, so tests start from a known pool.</summary>
    internal static void ResetPool()
    {
        TaskPool.Locked(ref s_poolLock, static () =>
        {
            while (queue.TryDequeue(out var idle))
            {
                idle._inPool = false;
            }
            return 0;
        });
    }

    private void Recycle()
    {
        var was = state;
        _continuation = null;
        _exception = null;
        if (was == AwaiterStatus.Pending)
        {
            return;
        }
        state = AwaiterStatus.Pending;
        TaskPool.Return(queue, ref s_poolLock, this, ref _inPool);
    }
}

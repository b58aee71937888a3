using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Core;

/// <summary>
/// A pooled one-shot completion slot without a value: a producer completes it, exactly one consumer awaits
/// it, and the consumer's continuation runs inside the completing call. Consuming it hands it back to the pool.
/// </summary>
[AsyncMethodBuilder(typeof(AsyncTaskMethodBuilder))]
public class CTask : ICTaskResult, IAwaitable<CTask>, IAwaiter
{
    /// <summary>
    /// Continuations registered while pending, in registration order; null when there are none. A delegate
    /// is an immutable ordered list, so completion can run what it took while consumers re-register.
    /// </summary>
    private Action? _continuation;

    /// <summary>Pending until completed; back to Pending when a consumed task is recycled.</summary>
    private AwaiterStatus state;

    /// <summary>Exception rethrown to the consumer; while one is stored the task is never pooled again.</summary>
    private Exception? _exception;

    /// <summary>Idle tasks, oldest first.</summary>
    private static readonly Queue<CTask> queue = new();

    /// <summary>Lock word guarding <see cref="queue"/>, <see cref="allIndex"/> and every task's <see cref="_inPool"/>.</summary>
    private static int s_poolLock;

    /// <summary>Serial number of this task object, fixed at construction; the first task gets 1.</summary>
    public readonly int currIndex;

    /// <summary>Number of task objects constructed so far.</summary>
    private static int allIndex;

    /// <summary>True while this very object waits in the pool; read and written under the pool's lock.</summary>
    private bool _inPool;

    private CTask(int index)
    {
        currIndex = index;
    }

    /// <summary>The completion state, for the framework's own checks.</summary>
    internal AwaiterStatus Status => state;

    /// <summary>A pending task: the oldest idle one when <paramref name="isPool"/> is true, else a new one.</summary>
    public static CTask Create(bool isPool = true)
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
            return new CTask(++allIndex);
        }
        finally
        {
            TaskPool.Exit(ref s_poolLock);
        }
    }

    /// <summary>Bridges this task to the general task type; the bridge consumes it like any other await.</summary>
    public override Task AwaitTask()
    {
        var awaiter = GetAwaiter();
        return PlatformTaskBridge.Await(awaiter, awaiter.IsCompleted, awaiter.GetResult);
    }

    /// <summary>The task is its own awaiter.</summary>
    public virtual CTask GetAwaiter() => this;

    /// <summary>True once completed, successfully or faulted.</summary>
    public virtual bool IsCompleted => state != AwaiterStatus.Pending;

    /// <summary>
    /// Rethrows a stored exception as it was first thrown (the task is then not recycled); otherwise hands
    /// the task back to the pool. Does not look at the state.
    /// </summary>
    public virtual void GetResult()
    {
        if (_exception is not null)
        {
            ExceptionDispatchInfo.Throw(_exception);
        }
        Recycle();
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

    /// <summary>Completes successfully and runs the registered continuations inside this call.</summary>
    public void SetResult() => Complete(null);

    /// <summary>
    /// Completes as Succeeded, storing <paramref name="exception"/> for the resumed consumer's
    /// <see cref="GetResult"/> to rethrow.
    /// </summary>
    public void SetResult(Exception? exception = null) => Complete(exception);

    /// <summary>Faults the task and logs the exception; the waiting consumer is not resumed.</summary>
    public void SetException(Exception exception)
    {
        state = AwaiterStatus.Faulted;
        _exception = exception;
        LogHelper.Error(exception);
    }

    /// <summary>Number of idle tasks in the pool.</summary>
    internal static int PoolCount => TaskPool.Locked(ref s_poolLock, static () => queue.Count);

    /// <summary>True when this very object waits in the pool.</summary>
    internal static bool PoolHolds(CTask task) => TaskPool.Locked(ref s_poolLock, () => TaskPool.Holds(queue, task));

    /// <summary>Empties the pool and restarts the serial numbers, so tests start from a known pool.</summary>
    internal static void ResetPool()
    {
        TaskPool.Locked(ref s_poolLock, static () =>
        {
            while (queue.TryDequeue(out var idle))
            {
                idle._inPool = false;
            }
            return allIndex = 0;
        });
    }

    private void Complete(Exception? exception)
    {
        // The field stays in place: the resumed consumer's GetResult clears it while recycling.
        var taken = _continuation;
        _exception = exception;
        state = AwaiterStatus.Succeeded;
        taken?.Invoke();
    }

    private void Recycle()
    {
        var was = state;
        _continuation = null;
        _exception = null;
        if (was == AwaiterStatus.Pending)
        {
            // Consumed by hand while pending: it stays out of the pool.
            return;
        }
        state = AwaiterStatus.Pending;
        TaskPool.Return(queue, ref s_poolLock, this, ref _inPool);
    }
}

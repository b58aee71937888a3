using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Core;

/// <summary>
/// A pooled one-shot completion slot carrying a <typeparamref name="T"/>; one pool per result type. It follows
/// the rules of <see cref="CTask"/>, without serial numbers.
/// </summary>
[AsyncMethodBuilder(typeof(AsyncTaskMethodBuilder<>))]
public class CTask<T> : ICTaskResult, IAwaitable<CTask<T>, T>, IAwaiter<T>, IFaultedTask
{
    /// <summary>Continuations registered while pending, in registration order; null when there are none.</summary>
    private Action? _continuation;

    /// <summary>Pending until completed; back to Pending when a consumed task is recycled.</summary>
    private AwaiterStatus state;

    /// <summary>Exception rethrown to the consumer; while one is stored the task is never pooled again.</summary>
    private Exception? _exception;

    /// <summary>Idle tasks of this result type, oldest first.</summary>
    private static readonly TaskQueue<CTask<T>> queue = new();

    /// <summary>Lock word guarding <see cref="queue"/> and every task's <see cref="_idle"/>.</summary>
    private static int s_poolLock;

    /// <summary>True once this result type's pool is known to <see cref="FrameworkReset"/>; written under the pool's lock.</summary>
    private static bool s_poolNoted;

    /// <summary>The last result; a pooled task keeps it until it is completed again.</summary>
    private T _result = default!;

    /// <summary>
    /// <see cref="IdleState.InUse"/> from <see cref="Create"/> until consumed, then idle (in the pool, or dropped
    /// by a full one). Written under the pool's lock; every completion and await reads it without the lock, as
    /// a task is used on one thread and the pool writes it only when that thread hands the task back or takes it.
    /// </summary>
    private IdleState _idle;

    /// <summary>True once <see cref="GetResult"/> has rethrown the fault stored by <see cref="SetException"/>: a consumer saw it.</summary>
    private bool _faultSeen;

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
                TaskCore.HandOut(ref task._idle, ref task.state);
                return task;
            }
            if (!s_poolNoted)
            {
                // Noted once, on the first new task of this result type, so that a reload can empty the pool.
                s_poolNoted = true;
                FrameworkReset.Track(typeof(CTask<T>), ResetPool);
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
    /// the task back to the pool and returns the result, which recycling leaves in place. A task that was already
    /// consumed is reported as a misuse, left as it is, and gives the default value.
    /// </summary>
    public virtual T GetResult()
    {
        if (!TaskCore.MayConsume(this, _idle, _exception, ref _faultSeen))
        {
            return default!;
        }
        Recycle();
        return _result;
    }

    /// <summary>
    /// Stores the continuation while pending; runs it at once otherwise. An await of a task that was already
    /// consumed is reported as a misuse and registers nothing: whoever rents the object next must not resume it.
    /// </summary>
    public virtual void OnCompleted(Action continuation) =>
        TaskCore.Register(this, ref _continuation, state, _idle, continuation);

    /// <summary>
    /// Completes as Succeeded with <paramref name="result"/>, storing <paramref name="exception"/> for the
    /// consumer to rethrow, and runs the registered continuations inside this call.
    /// </summary>
    public void SetResult(T result, Exception? exception = null)
    {
        var registered = _continuation;
        if (TaskCore.TryComplete(this, _idle, registered, ref _exception, ref state, exception, out var taken))
        {
            _result = result;
            taken?.Invoke();
        }
    }

    /// <summary>
    /// Faults the task and logs the exception; the waiting consumer is not resumed. The engine log gets the
    /// fault when no consumer will see it: at once when a consumer waits (it is never resumed), and at the
    /// main thread's next turn when nobody has awaited the task by then.
    /// </summary>
    public void SetException(Exception exception) =>
        TaskCore.Fault(this, _idle, _continuation, ref state, ref _exception, ref _faultSeen, exception);

    /// <inheritdoc/>
    bool IFaultedTask.IsUnseen(Exception exception) =>
        state == AwaiterStatus.Faulted && ReferenceEquals(_exception, exception) && !_faultSeen;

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
                idle._idle = IdleState.Dropped;
            }
            return 0;
        });
    }

    private void Recycle() =>
        TaskCore.Recycle(this, ref _continuation, ref _exception, ref state, ref _idle, queue, ref s_poolLock);
}

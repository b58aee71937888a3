using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Core;

/// <summary>
/// A pooled one-shot completion slot without a value: a producer completes it, exactly one consumer awaits
/// it, and the consumer's continuation runs inside the completing call. Consuming it hands it back to the pool.
/// </summary>
[AsyncMethodBuilder(typeof(AsyncTaskMethodBuilder))]
public class CTask : ICTaskResult, IAwaitable<CTask>, IAwaiter, IFaultedTask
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
    private static readonly TaskQueue<CTask> queue = new();

    /// <summary>Lock word guarding <see cref="queue"/>, <see cref="allIndex"/> and every task's <see cref="_idle"/>.</summary>
    private static int s_poolLock;

    /// <summary>Serial number of this task object, fixed at construction; the first task gets 1.</summary>
    public readonly int currIndex;

    /// <summary>Number of task objects constructed so far.</summary>
    private static int allIndex;

    /// <summary>
    /// <see cref="IdleState.InUse"/> from <see cref="Create"/> until consumed, then idle (in the pool, or dropped
    /// by a full one). Written under the pool's lock; every completion and await reads it without the lock, as
    /// a task is used on one thread and the pool writes it only when that thread hands the task back or takes it.
    /// </summary>
    private IdleState _idle;

    /// <summary>True once <see cref="GetResult"/> has rethrown the fault stored by <see cref="SetException"/>: a consumer saw it.</summary>
    private bool _faultSeen;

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
                TaskCore.HandOut(ref task._idle, ref task.state);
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
    /// the task back to the pool. Does not look at the state. A task that was already consumed is reported as
    /// a misuse and left as it is.
    /// </summary>
    public virtual void GetResult()
    {
        if (TaskCore.MayConsume(this, _idle, _exception, ref _faultSeen))
        {
            Recycle();
        }
    }

    /// <summary>
    /// Stores the continuation while pending; runs it at once otherwise. An await of a task that was already
    /// consumed is reported as a misuse and registers nothing: whoever rents the object next must not resume it.
    /// </summary>
    public virtual void OnCompleted(Action continuation) =>
        TaskCore.Register(this, ref _continuation, state, _idle, continuation);

    /// <summary>Completes successfully and runs the registered continuations inside this call.</summary>
    public void SetResult() => Complete(null);

    /// <summary>
    /// Completes as Succeeded, storing <paramref name="exception"/> for the resumed consumer's
    /// <see cref="GetResult"/> to rethrow.
    /// </summary>
    public void SetResult(Exception? exception = null) => Complete(exception);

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
                idle._idle = IdleState.Dropped;
            }
            return allIndex = 0;
        });
    }

    private void Complete(Exception? exception)
    {
        if (TaskCore.TryComplete(this, _idle, _continuation, ref _exception, ref state, exception, out var taken))
        {
            taken?.Invoke();
        }
    }

    private void Recycle() =>
        TaskCore.Recycle(this, ref _continuation, ref _exception, ref state, ref _idle, queue, ref s_poolLock);
}

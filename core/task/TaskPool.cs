using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// The rules both task pools share. Each task type keeps its own FIFO queue and its own lock; these helpers
/// hold that lock only while they read or change the queue.
/// </summary>
internal static class TaskPool
{
    /// <summary>
    /// A consumed task is enqueued while the pool holds this many or fewer, so a full pool holds one more:
    /// 301 idle tasks per type.
    /// </summary>
    public const int EnqueueBound = 300;

    /// <summary>
    /// Takes a pool's lock. The lock word is 0 while free and 1 while held. Uncontended, taking it is one
    /// compare-exchange and releasing it one store, about half of what a monitor costs on each create and
    /// consume; contended (a task used off the main thread), it spins and then yields until free.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Enter(ref int lockWord)
    {
        if (Interlocked.CompareExchange(ref lockWord, 1, 0) != 0)
        {
            EnterContended(ref lockWord);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void EnterContended(ref int lockWord)
    {
        var spin = new SpinWait();
        do
        {
            spin.SpinOnce();
        }
        while (Volatile.Read(ref lockWord) != 0 || Interlocked.CompareExchange(ref lockWord, 1, 0) != 0);
    }

    /// <summary>Releases a pool's lock taken by <see cref="Enter"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Exit(ref int lockWord) => Volatile.Write(ref lockWord, 0);

    /// <summary>
    /// Appends a consumed task at the tail unless the pool is full or already holds this very object: a
    /// holder that completes and consumes a pooled task once more must not get it pooled twice. The task's
    /// own state <paramref name="idle"/> records whether this very object waits in the queue, so the check
    /// needs no scan of up to 301 entries; it is written only under the lock. A task that does not fit is
    /// marked <see cref="IdleState.Dropped"/>: it is idle all the same, and a later use of it is as wrong.
    /// </summary>
    public static void Return<TTask>(TaskQueue<TTask> queue, ref int lockWord, TTask task, ref IdleState idle)
        where TTask : class
    {
        Enter(ref lockWord);
        try
        {
            AssertMembership(queue, task, idle);
            if (idle == IdleState.InPool)
            {
                return;
            }
            if (queue.Count > EnqueueBound)
            {
                idle = IdleState.Dropped;
                return;
            }
            idle = IdleState.InPool;
            queue.Enqueue(task);
            AssertInvariants(queue);
        }
        finally
        {
            Exit(ref lockWord);
        }
    }

    /// <summary>Runs <paramref name="read"/> under a pool's lock: for the framework's own checks and tests.</summary>
    public static TResult Locked<TResult>(ref int lockWord, Func<TResult> read)
    {
        Enter(ref lockWord);
        try
        {
            return read();
        }
        finally
        {
            Exit(ref lockWord);
        }
    }

    /// <summary>Identity scan: tasks do not define equality, and must not be compared by it here.</summary>
    public static bool Holds<TTask>(TaskQueue<TTask> queue, TTask task)
        where TTask : class => queue.Holds(task);

    [Conditional("DEBUG")]
    private static void AssertMembership<TTask>(TaskQueue<TTask> queue, TTask task, IdleState idle)
        where TTask : class
    {
        Debug.Assert((idle == IdleState.InPool) == Holds(queue, task), "a task's idle state says whether this very object waits in its pool");
    }

    [Conditional("DEBUG")]
    private static void AssertInvariants<TTask>(TaskQueue<TTask> queue)
        where TTask : class
    {
        Debug.Assert(queue.Count <= EnqueueBound + 1, "a task pool never holds more than 301 idle tasks");
    }
}

using System.Diagnostics;

namespace Core;

/// <summary>
/// The rules both task pools share. Each task type keeps its own FIFO queue, which doubles as the lock
/// guarding it; these helpers only hold that lock while they read or change the queue.
/// </summary>
internal static class TaskPool
{
    /// <summary>
    /// A consumed task is enqueued while the pool holds this many or fewer, so a full pool holds one more:
    /// 301 idle tasks per type.
    /// </summary>
    public const int EnqueueBound = 300;

    /// <summary>
    /// Appends a consumed task at the tail unless the pool is full or already holds this very object: a
    /// holder that completes and consumes a pooled task once more must not get it pooled twice.
    /// </summary>
    public static void Return<TTask>(Queue<TTask> queue, TTask task)
        where TTask : class
    {
        lock (queue)
        {
            if (queue.Count > EnqueueBound || Holds(queue, task))
            {
                return;
            }
            queue.Enqueue(task);
            AssertInvariants(queue);
        }
    }

    /// <summary>Identity scan: tasks do not define equality, and must not be compared by it here.</summary>
    public static bool Holds<TTask>(Queue<TTask> queue, TTask task)
        where TTask : class
    {
        foreach (var idle in queue)
        {
            if (ReferenceEquals(idle, task))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Number of idle tasks, read under the pool's lock.</summary>
    public static int Count<TTask>(Queue<TTask> queue)
        where TTask : class
    {
        lock (queue)
        {
            return queue.Count;
        }
    }

    /// <summary><see cref="Holds{TTask}"/> under the pool's lock.</summary>
    public static bool HoldsLocked<TTask>(Queue<TTask> queue, TTask task)
        where TTask : class
    {
        lock (queue)
        {
            return Holds(queue, task);
        }
    }

    [Conditional("DEBUG")]
    private static void AssertInvariants<TTask>(Queue<TTask> queue)
        where TTask : class
    {
        Debug.Assert(queue.Count <= EnqueueBound + 1, "a task pool never holds more than 301 idle tasks");
    }
}

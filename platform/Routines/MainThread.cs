using System.Collections.Concurrent;

namespace HotSync.Platform.Routines;

/// <summary>
/// The main thread's work queue. Work that finishes elsewhere (an HTTP transfer) posts its
/// continuation here; the frame loop runs the queue between frames, never inside a behaviour's
/// callback.
/// </summary>
public static class MainThread
{
    private static readonly BlockingCollection<Action> s_queue = new(new ConcurrentQueue<Action>());

    public static void Post(Action work) => s_queue.Add(work);

    /// <summary>Runs every queued item without waiting; returns how many ran.</summary>
    public static int RunPending()
    {
        var ran = 0;
        while (s_queue.TryTake(out var work))
        {
            work();
            ran++;
        }
        return ran;
    }

    /// <summary>
    /// Runs queued items as they arrive until <paramref name="deadline"/> passes, so that a
    /// completion does not wait for the next frame.
    /// </summary>
    public static int RunUntil(DateTime deadlineUtc)
    {
        var ran = 0;
        while (true)
        {
            var left = deadlineUtc - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return ran + RunPending();
            }
            if (s_queue.TryTake(out var work, left))
            {
                work();
                ran++;
            }
        }
    }
}

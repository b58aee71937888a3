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

    /// <summary>
    /// Takes the queued items that <paramref name="drop"/> picks out of the queue without running them; the
    /// others stay in their order. An item posted meanwhile from another thread may end up ahead of them.
    /// </summary>
    internal static void Drop(Func<Action, bool> drop)
    {
        var kept = new List<Action>();
        while (s_queue.TryTake(out var work))
        {
            if (!drop(work))
            {
                kept.Add(work);
            }
        }
        foreach (var work in kept)
        {
            s_queue.Add(work);
        }
    }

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
    /// Runs queued items as they arrive until <paramref name="deadlineUtc"/> passes, so that a
    /// completion does not wait for the next frame.
    /// </summary>
    public static int RunUntil(DateTime deadlineUtc) => RunUntil(TimeProvider.System, deadlineUtc - DateTime.UtcNow);

    /// <summary>
    /// Runs queued items as they arrive until <paramref name="clock"/> says <paramref name="span"/>
    /// has passed. The waits between items are real waits no longer than what is left on the clock.
    /// </summary>
    public static int RunUntil(TimeProvider clock, TimeSpan span)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var start = clock.GetTimestamp();
        var ran = 0;
        while (true)
        {
            var left = span - clock.GetElapsedTime(start);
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

    /// <summary>
    /// Runs what is queued; when nothing is, waits up to <paramref name="timeout"/> for the first
    /// item and then runs it and whatever came with it. Returns how many ran (0: the wait timed out).
    /// </summary>
    public static int RunNextOrWait(TimeSpan timeout)
    {
        var ran = RunPending();
        if (ran > 0 || !s_queue.TryTake(out var work, timeout))
        {
            return ran;
        }
        work();
        return 1 + RunPending();
    }
}

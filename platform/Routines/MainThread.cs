using System.Collections.Concurrent;

namespace HotSync.Platform.Routines;

/// <summary>
/// The main thread's work queue. Work that finishes elsewhere (an HTTP transfer) posts its
/// continuation here; the frame loop runs the queue between frames, never inside a behaviour's
/// callback. Every wait is measured and ended by the clock it is given, so that a test clock drives
/// a paced loop without real waiting.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    /// <summary>Guards <see cref="s_wakes"/>; waiters sleep on it.</summary>
    private static readonly object s_gate = new();

    /// <summary>
    /// Counts wake-ups (work posted, a waiter's timer due). A waiter sleeps until it changes, then looks
    /// at the queue and its own clock again: a wake meant for another waiter costs a look, never a hang.
    /// </summary>
    private static long s_wakes;

    private static readonly TimerCallback s_wake = _ => Wake();

    // Each waiting thread ends its waits with a timer of its own, made once per clock, so that a
    // steady frame's wait allocates nothing and two threads' waits never re-arm each other's.
    [ThreadStatic]
    private static ITimer? t_timer;

    [ThreadStatic]
    private static TimeProvider? t_timerClock;

    /// <summary>Queues <paramref name="work"/> for the main thread; any thread may call it.</summary>
    public static void Post(Action work)
    {
        s_queue.Enqueue(work);
        Wake();
    }

    /// <summary>
    /// Takes the queued items that <paramref name="drop"/> picks out of the queue without running them; the
    /// others stay in their order. An item posted meanwhile from another thread may end up ahead of them.
    /// </summary>
    internal static void Drop(Func<Action, bool> drop)
    {
        var kept = new List<Action>();
        while (s_queue.TryDequeue(out var work))
        {
            if (!drop(work))
            {
                kept.Add(work);
            }
        }
        foreach (var work in kept)
        {
            s_queue.Enqueue(work);
        }
    }

    /// <summary>Runs every queued item without waiting; returns how many ran.</summary>
    internal static int RunPending()
    {
        var ran = 0;
        while (s_queue.TryDequeue(out var work))
        {
            Run(work);
            ran++;
        }
        return ran;
    }

    /// <summary>
    /// Runs one queued item. One that throws is logged and the queue goes on, as a behaviour's callback
    /// that throws is: an exception out of here would end the frame loop, and with it the items queued
    /// behind (a reload entering the previous version again, say).
    /// </summary>
    private static void Run(Action work)
    {
        try
        {
            work();
        }
#pragma warning disable CA1031 // Whatever the posted work throws, the loop and the rest of the queue go on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Logging.EngineLog.Error("Work queued for the main thread failed", ex);
        }
    }

    /// <summary>
    /// Runs queued items as they arrive until <paramref name="deadlineUtc"/> passes on the system
    /// clock, so that a completion does not wait for the next frame.
    /// </summary>
    internal static int RunUntil(DateTime deadlineUtc) => RunUntil(TimeProvider.System, deadlineUtc - DateTime.UtcNow);

    /// <summary>
    /// Runs queued items as they arrive until <paramref name="clock"/> says <paramref name="span"/>
    /// has passed. Between items it sleeps until work is posted or a timer of <paramref name="clock"/>
    /// is due, so the clock alone decides how long the run lasts.
    /// </summary>
    internal static int RunUntil(TimeProvider clock, TimeSpan span)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var start = clock.GetTimestamp();
        var ran = 0;
        while (true)
        {
            ran += RunPending();
            var left = span - clock.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
            {
                return ran + RunPending();
            }
            WaitForWork(clock, left);
        }
    }

    /// <summary>
    /// Runs what is queued; when nothing is, waits up to <paramref name="timeout"/> on the system clock
    /// for the first item and then runs it and whatever came with it. Returns how many ran (0: the
    /// wait timed out).
    /// </summary>
    internal static int RunNextOrWait(TimeSpan timeout) => RunNextOrWait(TimeProvider.System, timeout);

    /// <summary>
    /// Runs what is queued; when nothing is, waits until work arrives or <paramref name="clock"/> says
    /// <paramref name="timeout"/> has passed (<see cref="Timeout.InfiniteTimeSpan"/>: no limit), then runs
    /// the first item and whatever came with it. Returns how many ran (0: the wait timed out).
    /// </summary>
    internal static int RunNextOrWait(TimeProvider clock, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var ran = RunPending();
        if (ran > 0)
        {
            return ran;
        }
        var start = clock.GetTimestamp();
        while (true)
        {
            if (s_queue.TryDequeue(out var work))
            {
                Run(work);
                return 1 + RunPending();
            }
            if (timeout == Timeout.InfiniteTimeSpan)
            {
                WaitForWork(clock, timeout);
                continue;
            }
            var left = timeout - clock.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
            {
                return 0;
            }
            WaitForWork(clock, left);
        }
    }

    private static void Wake()
    {
        lock (s_gate)
        {
            s_wakes++;
            Monitor.PulseAll(s_gate);
        }
    }

    /// <summary>
    /// Sleeps until work is posted or, unless <paramref name="span"/> is infinite, until a timer of
    /// <paramref name="clock"/> set to <paramref name="span"/> is due. It may return early (a wake
    /// meant for another waiter); callers look at the queue and their clock again.
    /// </summary>
    private static void WaitForWork(TimeProvider clock, TimeSpan span)
    {
        long seen;
        lock (s_gate)
        {
            // Work posted after this look counts its wake after the count read here, so it cannot
            // slip past the wait below.
            if (!s_queue.IsEmpty)
            {
                return;
            }
            seen = s_wakes;
        }
        var timed = span != Timeout.InfiniteTimeSpan;
        if (timed)
        {
            // Armed outside the lock: a clock may run due callbacks, ours included, inside Change
            // or while holding a lock of its own. A wake counted from here on ends the wait.
            TimerFor(clock).Change(span, Timeout.InfiniteTimeSpan);
        }
        lock (s_gate)
        {
            while (s_wakes == seen)
            {
                Monitor.Wait(s_gate);
            }
        }
        if (timed)
        {
            t_timer!.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    private static ITimer TimerFor(TimeProvider clock)
    {
        if (t_timer is not null && ReferenceEquals(t_timerClock, clock))
        {
            return t_timer;
        }
        t_timer?.Dispose();
        t_timer = CreateTimer(clock);
        t_timerClock = clock;
        return t_timer;
    }

    // The timer is shared by every later wait of this thread: it must not carry this caller's context.
    private static ITimer CreateTimer(TimeProvider clock)
    {
        if (ExecutionContext.IsFlowSuppressed())
        {
            return clock.CreateTimer(s_wake, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        using (ExecutionContext.SuppressFlow())
        {
            return clock.CreateTimer(s_wake, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }
}

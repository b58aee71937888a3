using System.Globalization;
using System.Runtime.CompilerServices;
using HotSync.Platform.Logging;

namespace Core;

/// <summary>
/// The framework's own report of faults that nobody else will see, written to the engine log as errors:
/// a task routine's fault that no awaiter will ever be handed, an exception that a lifecycle method
/// raised, a pooled task used after it was consumed. <see cref="LogHelper"/> keeps discarding what game
/// code hands it; this is a separate channel. Each exception object is written at most once, however many
/// places hand it on, and a kind of fault that repeats is written once and then counted
/// (<see cref="RepeatLimiter"/>).
/// </summary>
internal static class FaultLog
{
    /// <summary>Repeats of one kind of fault are written as one count per this much time.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(10);

    private static readonly Lock s_lock = new();
    private static readonly RepeatLimiter s_repeats = new(RepeatWindow);
    private static readonly List<(string Kind, int Count, TimeSpan Span)> s_due = [];

    /// <summary>Exceptions already reported, so that one handed on (rethrown to an awaiter, contained again) is not reported twice.</summary>
    private static readonly ConditionalWeakTable<Exception, object> s_reported = new();

    /// <summary>Mirrors <see cref="RepeatLimiter.Pending"/>, so the per-frame check takes no lock while nothing is counted.</summary>
    private static volatile int s_pending;

    /// <summary>The clock of the repeat windows; tests drive one by hand.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Whether <paramref name="exception"/> has been reported already.</summary>
    public static bool IsReported(Exception exception) => s_reported.TryGetValue(exception, out _);

    /// <summary>
    /// Reports <paramref name="exception"/>, raised in <paramref name="site"/>, as "what: site threw Type:
    /// message" followed by <paramref name="consequence"/>, with the exception and its stack; nothing when
    /// this exception has been reported before.
    /// </summary>
    public static void Fault(string what, string site, Exception exception, string consequence = "")
    {
        if (!s_reported.TryAdd(exception, s_reported))
        {
            return;
        }
        var kind = what + ": " + site + " threw " + exception.GetType().FullName;
        Write(kind, kind + ": " + exception.Message + consequence, exception);
    }

    /// <summary>Reports a misuse of kind <paramref name="kind"/>; <paramref name="line"/> is its full text, <paramref name="exception"/> one it carried.</summary>
    public static void Misuse(string kind, string line, Exception? exception) => Write(kind, line, exception);

    /// <summary>
    /// Writes the counts whose window has passed, also of faults that have stopped meanwhile. Called once per
    /// update pass; costs one field read while nothing is counted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteDueCounts()
    {
        if (s_pending != 0)
        {
            WriteDueCountsNow();
        }
    }

    /// <summary>Forgets every kind of fault seen so far and takes <paramref name="clock"/>: tests start from a known log.</summary>
    internal static void ResetForTests(TimeProvider clock)
    {
        lock (s_lock)
        {
            s_repeats.Clear();
            s_pending = 0;
            Clock = clock;
        }
    }

    private static void Write(string kind, string line, Exception? exception)
    {
        lock (s_lock)
        {
            var clock = Clock;
            var full = s_repeats.Occur(kind, clock, clock.GetTimestamp(), s_due);
            WriteCounts();
            if (full)
            {
                EngineLog.Error(line, exception);
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteDueCountsNow()
    {
        lock (s_lock)
        {
            s_repeats.CollectDue(Clock, Clock.GetTimestamp(), s_due);
            WriteCounts();
        }
    }

    private static void WriteCounts()
    {
        foreach (var (kind, count, span) in s_due)
        {
            var times = count == 1 ? "once more" : count.ToString(CultureInfo.InvariantCulture) + " more times";
            var seconds = Math.Round(span.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            EngineLog.Error(kind + " " + times + " in the last " + seconds + " s");
        }
        s_due.Clear();
        s_pending = s_repeats.Pending;
    }
}

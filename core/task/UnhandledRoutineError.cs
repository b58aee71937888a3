using HotSync.Platform.Routines;

namespace Core;

/// <summary>
/// Report channel for exceptions escaping detached routines. The report is posted to the main thread's queue
/// rather than raised, so it is logged after, and outside, the call that raised it: whoever completed the
/// awaited task is not disturbed, and the process keeps running.
/// </summary>
internal static class UnhandledRoutineError
{
    /// <summary>What the logged line reports; it names the routine and is written at the error level with the exception and its stack.</summary>
    public const string What = "Unhandled exception in a detached routine";

    /// <summary>Start of the logged line.</summary>
    public const string Prefix = What + ": ";

    public static void Report(Exception exception)
    {
        var site = TaskFaults.SiteOf(exception);
        MainThread.Post(() => FaultLog.Fault(What, site, exception));
    }
}

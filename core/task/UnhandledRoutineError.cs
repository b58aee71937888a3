using HotSync.Platform.Logging;
using HotSync.Platform.Routines;

namespace Core;

/// <summary>
/// Report channel for exceptions escaping detached routines. The report is posted to the main thread's queue
/// rather than raised, so it is logged after, and outside, the call that raised it: whoever completed the
/// awaited task is not disturbed, and the process keeps running.
/// </summary>
internal static class UnhandledRoutineError
{
    /// <summary>Prefix of the logged line, which is written at the error level with the exception and its stack.</summary>
    public const string Prefix = "Unhandled exception in a detached routine: ";

    public static void Report(Exception exception) => MainThread.Post(() => EngineLog.Error(Prefix + exception));
}

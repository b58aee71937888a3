using Core;
using HotSync.Platform.Logging;

namespace Starfall.Shared;

/// <summary>The game's own log lines, all prefixed so they stand out among the launcher's.</summary>
public static class GameLog
{
    public const string Prefix = "[Starfall] ";

    /// <summary>An information line, through the framework's visible log entry.</summary>
    public static void Info(string message) => LogHelper.Trace(Prefix + message);

    /// <summary>
    /// A failure inside a game routine. Routines catch their own errors and report them here,
    /// because a faulted task's error never reaches anyone who could log it.
    /// </summary>
    public static void Fault(string routine, Exception exception) =>
        EngineLog.Error(Prefix + routine + " failed", exception);
}

using Core;

namespace Starfall.Shared;

/// <summary>The game's own log lines, all prefixed so they stand out among the launcher's.</summary>
public static class GameLog
{
    public const string Prefix = "[Starfall] ";

    /// <summary>An information line, through the framework's visible log entry.</summary>
    public static void Info(string message) => LogHelper.Trace(Prefix + message);
}

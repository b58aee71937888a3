namespace HotSync.Platform.Logging;

/// <summary>The level of a line of the engine's log.</summary>
public enum LogEntryLevel
{
    /// <summary>An information line.</summary>
    Information,
    /// <summary>A warning.</summary>
    Warning,
    /// <summary>An error.</summary>
    Error,
}

/// <summary>One line of the engine's log as it was written: its level, its text and the exception it carries, if any.</summary>
public readonly record struct LogEntry(LogEntryLevel Level, string Message, Exception? Exception);

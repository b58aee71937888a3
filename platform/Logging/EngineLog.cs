using System.Text;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting.Display;
using Serilog.Sinks.SystemConsole.Themes;

namespace HotSync.Platform.Logging;

/// <summary>
/// The engine's log console. Every line the launcher and the framework report ends up here:
/// information lines go to standard output as they are, warnings and errors to standard error,
/// and, once <see cref="Configure"/> named one, all of them to a UTF-8 log file.
/// </summary>
public static class EngineLog
{
    private const string ConsoleTemplate = "{Message:l}{NewLine}";
    private const string ConsoleProblemTemplate = "[{Level:u3}] {Message:l}{NewLine}{Exception}";
    private const string FileTemplate = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:l}{NewLine}{Exception}";

    private static readonly Lock s_sinksLock = new();
    private static ICollection<string>[] s_captures = [];
    private static ICollection<LogEntry>[] s_entryCaptures = [];
    private static Logger s_logger = CreateLogger(null);

    /// <summary>The log file in use, or null while the log goes to the console only.</summary>
    public static string? LogFilePath { get; private set; }

    /// <summary>
    /// Routes the log to the console and to <paramref name="logFilePath"/> (null: console only),
    /// creating the file's folder. Lines written before stay where they went. Other processes may
    /// write the same file at the same time: each line arrives whole.
    /// </summary>
    /// <exception cref="IOException">The file or its folder cannot be made or opened for writing; the log stays as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">Writing there is not allowed; the log stays as it was.</exception>
    internal static void Configure(string? logFilePath)
    {
        SharedLogFile? file = null;
        if (logFilePath is not null)
        {
            logFilePath = Path.GetFullPath(logFilePath);
            // The log folder and file are the launcher's own: a link, a pipe or the wrong kind there is put right first.
            IO.OwnEntries.PrepareFolder(Path.GetDirectoryName(logFilePath)!);
            IO.OwnEntries.ClearForFile(logFilePath);
            file = SharedLogFile.Open(logFilePath, new MessageTemplateTextFormatter(FileTemplate, System.Globalization.CultureInfo.InvariantCulture));
        }
        var previous = s_logger;
        s_logger = CreateLogger(file);
        LogFilePath = logFilePath;
        Close(previous);
    }

    /// <summary>Writes an information line (standard output and the log file).</summary>
    public static void Info(string message) => Write(LogEventLevel.Information, message, null);

    /// <summary>Writes a warning (standard error and the log file).</summary>
    public static void Warning(string message) => Write(LogEventLevel.Warning, message, null);

    /// <summary>Writes an error, with <paramref name="exception"/> and its stack when given (standard error and the log file).</summary>
    public static void Error(string message, Exception? exception = null) => Write(LogEventLevel.Error, message, exception);

    /// <summary>Closes the log file; later lines go to the console only. Never fails, whatever the disk says.</summary>
    internal static void Shutdown() => Configure(null);

    /// <summary>Copies every line written from now on into <paramref name="sink"/> until disposed.</summary>
    internal static IDisposable Capture(ICollection<string> sink)
    {
        lock (s_sinksLock)
        {
            s_captures = [.. s_captures, sink];
        }
        return new Release(sink);
    }

    /// <summary>
    /// Copies every entry written from now on, with its level and exception, into <paramref name="sink"/>
    /// until disposed: for checks that need more than the line's text.
    /// </summary>
    internal static IDisposable CaptureEntries(ICollection<LogEntry> sink)
    {
        lock (s_sinksLock)
        {
            s_entryCaptures = [.. s_entryCaptures, sink];
        }
        return new ReleaseEntries(sink);
    }

    private static void Write(LogEventLevel level, string message, Exception? exception)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The text is a plain message, never a template: braces in it are printed as they are.
        s_logger.Write(level, exception, "{Message:l}", message);
        foreach (var sink in s_captures)
        {
            lock (sink)
            {
                sink.Add(message);
            }
        }
        if (s_entryCaptures.Length > 0)
        {
            var entry = new LogEntry(ToEntryLevel(level), message, exception);
            foreach (var sink in s_entryCaptures)
            {
                lock (sink)
                {
                    sink.Add(entry);
                }
            }
        }
    }

    private static LogEntryLevel ToEntryLevel(LogEventLevel level) => level switch
    {
        LogEventLevel.Error or LogEventLevel.Fatal => LogEntryLevel.Error,
        LogEventLevel.Warning => LogEntryLevel.Warning,
        _ => LogEntryLevel.Information,
    };

    /// <summary>Disposes a replaced logger; a sink that fails to close costs its last lines, never the process.</summary>
    private static void Close(Logger logger)
    {
        try
        {
            logger.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning("The previous log could not be closed: " + ex.Message);
        }
    }

    private static Logger CreateLogger(SharedLogFile? file)
    {
        Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        var configuration = new LoggerConfiguration()
            .MinimumLevel.Information()
            .WriteTo.Logger(info => info
                .Filter.ByIncludingOnly(e => e.Level < LogEventLevel.Warning)
                .WriteTo.Console(outputTemplate: ConsoleTemplate, theme: ConsoleTheme.None, formatProvider: System.Globalization.CultureInfo.InvariantCulture))
            .WriteTo.Logger(problems => problems
                .Filter.ByIncludingOnly(e => e.Level >= LogEventLevel.Warning)
                .WriteTo.Console(outputTemplate: ConsoleProblemTemplate, theme: ConsoleTheme.None,
                    standardErrorFromLevel: LogEventLevel.Warning, formatProvider: System.Globalization.CultureInfo.InvariantCulture));
        if (file is not null)
        {
            configuration = configuration.WriteTo.Sink(file);
        }
        return configuration.CreateLogger();
    }

    private sealed class Release(ICollection<string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (s_sinksLock)
            {
                s_captures = [.. s_captures.Where(s => !ReferenceEquals(s, sink))];
            }
        }
    }

    private sealed class ReleaseEntries(ICollection<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (s_sinksLock)
            {
                s_entryCaptures = [.. s_entryCaptures.Where(s => !ReferenceEquals(s, sink))];
            }
        }
    }
}

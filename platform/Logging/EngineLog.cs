using System.Text;
using Serilog;
using Serilog.Core;
using Serilog.Events;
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
    private static Logger s_logger = CreateLogger(null);

    /// <summary>The log file in use, or null while the log goes to the console only.</summary>
    public static string? LogFilePath { get; private set; }

    /// <summary>
    /// Routes the log to the console and to <paramref name="logFilePath"/> (null: console only),
    /// creating the file's folder. Lines written before stay where they went.
    /// </summary>
    public static void Configure(string? logFilePath)
    {
        if (logFilePath is not null)
        {
            logFilePath = Path.GetFullPath(logFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(logFilePath)!);
        }
        var previous = s_logger;
        s_logger = CreateLogger(logFilePath);
        LogFilePath = logFilePath;
        previous.Dispose();
    }

    public static void Info(string message) => Write(LogEventLevel.Information, message, null);

    public static void Warning(string message) => Write(LogEventLevel.Warning, message, null);

    public static void Error(string message, Exception? exception = null) => Write(LogEventLevel.Error, message, exception);

    /// <summary>Flushes and closes the log file; later lines go to the console only.</summary>
    public static void Shutdown() => Configure(null);

    /// <summary>Copies every line written from now on into <paramref name="sink"/> until disposed.</summary>
    public static IDisposable Capture(ICollection<string> sink)
    {
        lock (s_sinksLock)
        {
            s_captures = [.. s_captures, sink];
        }
        return new Release(sink);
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
    }

    private static Logger CreateLogger(string? logFilePath)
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
        if (logFilePath is not null)
        {
            configuration = configuration.WriteTo.File(logFilePath, outputTemplate: FileTemplate,
                encoding: new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
                formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                fileSizeLimitBytes: 16 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 4);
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
}

using System.Globalization;
using System.Text;
using Serilog.Core;
using Serilog.Events;
using Serilog.Formatting;

namespace HotSync.Platform.Logging;

/// <summary>
/// The log file sink. Several processes (two launchers on one data folder) may write the same file:
/// each line goes out with one append, so every line of each arrives whole. A file that has grown
/// past its size limit (<see cref="SizeLimit"/>) is moved aside as "NAME_001.EXT" (older ones shift up, the oldest of
/// <see cref="RetainedFiles"/> goes) and a new one is started. A line that cannot be written (a full
/// disk) is dropped, with one warning on standard error, and never fails the process.
/// </summary>
internal sealed class SharedLogFile : ILogEventSink, IDisposable
{
    public const long SizeLimit = 16 * 1024 * 1024;

    /// <summary>The current file and the moved-aside ones kept.</summary>
    public const int RetainedFiles = 4;

    private static readonly UTF8Encoding s_encoding = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly ITextFormatter _formatter;
    private readonly long _sizeLimit;
    private readonly Lock _lock = new();

    /// <summary>Null after a failed reopening; the next line tries again.</summary>
    private AppendOnlyFile? _file;

    /// <summary>A write failed and no line has been written since: the warning has been given.</summary>
    private bool _failing;

    private SharedLogFile(string path, ITextFormatter formatter, long sizeLimit, AppendOnlyFile file)
    {
        _path = path;
        _formatter = formatter;
        _sizeLimit = sizeLimit;
        _file = file;
    }

    public string Path => _path;

    /// <summary>
    /// Opens <paramref name="path"/> (its folder must exist) for appending, moving a full one aside
    /// first; <paramref name="sizeLimit"/> replaces <see cref="SizeLimit"/> (tests).
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened for writing.</exception>
    /// <exception cref="UnauthorizedAccessException">Writing the file is not allowed.</exception>
    public static SharedLogFile Open(string path, ITextFormatter formatter, long sizeLimit = SizeLimit)
    {
        RollIfFull(path, sizeLimit);
        return new SharedLogFile(path, formatter, sizeLimit, AppendOnlyFile.Open(path));
    }

    public void Emit(LogEvent logEvent)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        _formatter.Format(logEvent, text);
        var bytes = s_encoding.GetBytes(text.ToString());
        lock (_lock)
        {
            try
            {
                if (_file is null || _file.KnownLength >= _sizeLimit)
                {
                    Reopen();
                }
                _file!.Append(bytes);
                _failing = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_failing)
                {
                    _failing = true;
                    // Not through the log: that would come back here.
                    Console.Error.WriteLine($"[WRN] The log file {_path} cannot be written ({ex.Message}); lines that cannot be written go to the console only");
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>The moved-aside file number <paramref name="number"/>: "launcher_001.log" for "launcher.log".</summary>
    internal static string Numbered(string path, int number) => System.IO.Path.Combine(
        System.IO.Path.GetDirectoryName(path)!,
        FormattableString.Invariant($"{System.IO.Path.GetFileNameWithoutExtension(path)}_{number:000}{System.IO.Path.GetExtension(path)}"));

    private void Reopen()
    {
        _file?.Dispose();
        _file = null;
        RollIfFull(_path, _sizeLimit);
        _file = AppendOnlyFile.Open(_path);
    }

    /// <summary>
    /// Moves a full file aside. Another process may have done so a moment ago; then the file under
    /// the name is a new one, below the limit, and stays.
    /// </summary>
    private static void RollIfFull(string path, long sizeLimit)
    {
        var current = new FileInfo(path);
        if (!current.Exists || current.Length < sizeLimit)
        {
            return;
        }
        for (var number = RetainedFiles - 1; number >= 1; number--)
        {
            var from = number == 1 ? path : Numbered(path, number - 1);
            try
            {
                File.Move(from, Numbered(path, number), overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Missing (not that many yet, or another process moved it) or not movable: appending
                // to the file as it is beats losing the lines.
            }
        }
    }
}

using System.Globalization;

namespace HotSync.Tool.Publish;

/// <summary>
/// Prints a publish's progress (files i/n, bytes done of total) at most once per interval, so large
/// content shows it is moving while small content prints nothing until the summary.
/// </summary>
internal sealed class ConsoleProgress : IProgress<PublishProgress>
{
    /// <summary>The time between two printed lines.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(500);

    private readonly TextWriter _output;
    private readonly TimeProvider _time;
    private readonly TimeSpan _interval;
    private readonly long _started;

    /// <summary>When the last line was printed (a <see cref="TimeProvider"/> timestamp), or null before the first.</summary>
    private long? _lastPrinted;

    public ConsoleProgress(TextWriter output, TimeProvider? time = null, TimeSpan? interval = null)
    {
        _output = output;
        _time = time ?? TimeProvider.System;
        _interval = interval ?? DefaultInterval;
        _started = _time.GetTimestamp();
    }

    public void Report(PublishProgress value)
    {
        var now = _time.GetTimestamp();
        var since = _time.GetElapsedTime(_lastPrinted ?? _started, now);
        if (since < _interval)
        {
            return;
        }
        _lastPrinted = now;
        _output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"files {value.FileIndex}/{value.FileCount}, {FormatBytes(value.BytesDone)} of {FormatBytes(value.BytesTotal)}: {value.FileName}"));
    }

    /// <summary>Bytes as a short text in binary units, e.g. "12.5 MiB".</summary>
    public static string FormatBytes(long bytes)
    {
        string[] units = ["bytes", "KiB", "MiB", "GiB", "TiB"];
        double value = bytes;
        var unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return unit == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes")
            : string.Create(CultureInfo.InvariantCulture, $"{value:0.0} {units[unit]}");
    }
}

/*
 * Tests a log file that several writers may append to at once and that is moved aside when it
 * reaches a size limit. Each test opens one or two SharedLogFile sinks on LogPath, emits events
 * built by Event, and reads the files back from disk. Lines follow the fixed shape "writer N line
 * N xxx end", so WholeLine can spot torn or mixed lines and LineNumber can check their order
 * across files.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using HotSync.Platform.Logging;
using HotSync.TestSupport;
using Serilog.Events;
using Serilog.Formatting.Display;
using Serilog.Parsing;

namespace HotSync.Platform.Tests.Logging;

public sealed partial class SharedLogFileTests : IDisposable
{
    /// <summary>
    /// The layout is the bare message and a line break, without a time or level, so file contents
    /// and sizes can be predicted.
    /// </summary>
    private static readonly MessageTemplateTextFormatter s_formatter = new("{Message:l}{NewLine}", CultureInfo.InvariantCulture);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string LogPath => _dir.Combine("launcher.log");

    [Fact]
    public void Emit_TwoWritersOnOneFile_KeepEveryLineOfBothWhole()
    {
        using var first = SharedLogFile.Open(LogPath, s_formatter);
        using var second = SharedLogFile.Open(LogPath, s_formatter);

        // Each writer opened the file while it was empty; lines of either must not land over the other's.
        Parallel.For(0, 2, writer =>
        {
            var sink = writer == 0 ? first : second;
            for (var i = 0; i < 2000; i++)
            {
                // The filler runs from 0 to 96 characters, so lines differ in length and an
                // overwrite would leave a fragment that WholeLine rejects.
                sink.Emit(Event($"writer {writer} line {i} {new string('x', i % 97)} end"));
            }
        });

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(4000, lines.Length);
        Assert.All(lines, l => Assert.Matches(WholeLine(), l));
        // Writer and line number make every line unique, so a line written twice in place of a
        // lost one would show here although the total is right.
        Assert.Equal(4000, lines.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Emit_PastTheSizeLimit_MovesFullFilesAsideAndKeepsThreeOfThem()
    {
        // A line takes 61 to 63 bytes with a one-byte line break, so 200 lines come to about
        // 12,500 bytes. That fills far more than four files of 1000 bytes, so the oldest ones must
        // have been dropped.
        using (var sink = SharedLogFile.Open(LogPath, s_formatter, sizeLimit: 1000))
        {
            for (var i = 0; i < 200; i++)
            {
                sink.Emit(Event($"writer 0 line {i} {new string('x', 40)} end"));
            }
        }

        Assert.Equal(["launcher.log", "launcher_001.log", "launcher_002.log", "launcher_003.log"],
            Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in Directory.GetFiles(_dir.Path))
        {
            // The extra 100 bytes leave room for one line that crosses the limit before the file
            // is moved aside.
            Assert.InRange(new FileInfo(file).Length, 1, 1000 + 100);
            Assert.All(File.ReadAllLines(file), l => Assert.Matches(WholeLine(), l));
        }
        // The newest lines are in the current file, the ones before them in the first moved-aside one.
        Assert.EndsWith("line 199 " + new string('x', 40) + " end", File.ReadAllLines(LogPath)[^1], StringComparison.Ordinal);
        var current = int.Parse(LineNumber().Match(File.ReadAllLines(LogPath)[0]).Groups[1].Value, CultureInfo.InvariantCulture);
        var before = int.Parse(LineNumber().Match(File.ReadAllLines(_dir.Combine("launcher_001.log"))[^1]).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.Equal(current - 1, before);
    }

    [Fact]
    public void Open_FileFullFromAnEarlierRun_StartsANewOneAndKeepsTheOld()
    {
        File.WriteAllText(LogPath, new string('o', 1500) + "\n");

        using (var sink = SharedLogFile.Open(LogPath, s_formatter, sizeLimit: 1000))
        {
            sink.Emit(Event("writer 0 line 0 end"));
        }

        Assert.Equal(["writer 0 line 0 end"], File.ReadAllLines(LogPath));
        // The old file is moved unchanged: 1500 letters and the line break make 1501 bytes.
        Assert.Equal(1501, new FileInfo(_dir.Combine("launcher_001.log")).Length);
    }

    [Fact]
    public void Open_FolderMissing_FailsWithAnIOException()
    {
        Assert.ThrowsAny<IOException>(() => SharedLogFile.Open(_dir.Combine("missing", "launcher.log"), s_formatter));
    }

    /// <summary>
    /// The message becomes a single text token, so it is never parsed as a template.
    /// </summary>
    private static LogEvent Event(string message) => new(DateTimeOffset.UtcNow, LogEventLevel.Information, null,
        new MessageTemplate([new TextToken(message)]), []);

    [GeneratedRegex(@"^writer [01] line \d+ x* end$")]
    private static partial Regex WholeLine();

    [GeneratedRegex(@"line (\d+) ")]
    private static partial Regex LineNumber();
}

/*
 * Exercises the static EngineLog both as a file writer and as a source of captured lines. The file
 * test configures a path, logs, shuts the log down and then reads the file; the other two attach a
 * list, log, detach it and log once more to see that nothing further arrives. Since the log is
 * shared by the whole process, Dispose shuts it down after each test.
 */
using HotSync.Platform.Logging;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Logging;

public sealed class EngineLogTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        // The log is shut down before its folder is deleted, so that it no longer has a file open
        // in there.
        EngineLog.Shutdown();
        _dir.Dispose();
    }

    [Fact]
    public void Info_WithLogFile_WritesTheExactLineAsUtf8()
    {
        var path = _dir.Combine("Logs", "launcher.log");
        EngineLog.Configure(path);

        EngineLog.Info("创建目录：/tmp/x/");
        // Braces in a message are plain text: neither {0} nor {Message} may be taken for a
        // placeholder and filled in or dropped.
        EngineLog.Info("dll:{0}  size:{1} {Message}");
        // The file is read after Shutdown, so lines still held back by the writer cannot be
        // missed.
        EngineLog.Shutdown();

        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }), "no byte-order mark");
        var lines = File.ReadAllLines(path, System.Text.Encoding.UTF8);
        Assert.EndsWith("[INF] 创建目录：/tmp/x/", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[INF] dll:{0}  size:{1} {Message}", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Capture_Disposed_StopsCopyingLines()
    {
        var lines = new List<string>();
        var capture = EngineLog.Capture(lines);
        EngineLog.Info("seen");
        EngineLog.Warning("also seen");
        capture.Dispose();

        EngineLog.Info("not seen");

        Assert.Equal(["seen", "also seen"], lines);
    }

    [Fact]
    public void CaptureEntries_LinesOfEachLevel_KeepTheLevelAndTheException()
    {
        var entries = new List<LogEntry>();
        var fault = new InvalidOperationException("carried");
        using (EngineLog.CaptureEntries(entries))
        {
            EngineLog.Info("entry: info");
            EngineLog.Warning("entry: warning");
            EngineLog.Error("entry: error", fault);
        }
        EngineLog.Error("entry: after the capture");

        // The prefix filter keeps lines logged by other code during the capture out of the
        // comparison. The exception has to be the same instance, because exceptions compare by
        // reference.
        Assert.Equal(
            [
                new LogEntry(LogEntryLevel.Information, "entry: info", null),
                new LogEntry(LogEntryLevel.Warning, "entry: warning", null),
                new LogEntry(LogEntryLevel.Error, "entry: error", fault),
            ],
            entries.Where(e => e.Message.StartsWith("entry: ", StringComparison.Ordinal)));
    }
}

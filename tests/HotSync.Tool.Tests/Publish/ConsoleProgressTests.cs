using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class ConsoleProgressTests
{
    [Fact]
    public void Report_WithinInterval_PrintsAtMostOneLinePerInterval()
    {
        var time = new ManualTime();
        using var output = new StringWriter();
        var progress = new ConsoleProgress(output, time, TimeSpan.FromSeconds(1));

        progress.Report(new PublishProgress(1, 200, 0, 4096, "a"));
        time.Advance(TimeSpan.FromMilliseconds(999));
        progress.Report(new PublishProgress(2, 200, 1024, 4096, "b"));
        time.Advance(TimeSpan.FromMilliseconds(1));
        progress.Report(new PublishProgress(3, 200, 2048, 4096, "c"));
        time.Advance(TimeSpan.FromMilliseconds(500));
        progress.Report(new PublishProgress(4, 200, 3072, 4096, "d"));

        Assert.Equal(["files 3/200, 2.0 KiB of 4.0 KiB: c"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(0L, "0 bytes")]
    [InlineData(1023L, "1023 bytes")]
    [InlineData(1024L, "1.0 KiB")]
    [InlineData(1536L, "1.5 KiB")]
    [InlineData(256L << 20, "256.0 MiB")]
    [InlineData(3L << 30, "3.0 GiB")]
    [InlineData(5L << 40, "5.0 TiB")]
    [InlineData(5L << 50, "5120.0 TiB")]
    public void FormatBytes_Size_UsesBinaryUnits(long bytes, string expected)
    {
        Assert.Equal(expected, ConsoleProgress.FormatBytes(bytes));
    }

    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}

using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>"hotsync rollback" as a publisher runs it: what it prints and how it exits.</summary>
public sealed class RollbackTests : IDisposable
{
    private readonly ToolSite _site = new();

    public RollbackTests()
    {
        _site.Add("Mono.dll.bytes", 400, seed: 1);
        _site.PublishOrFail("1.0.0");
        _site.Add("Mono.dll.bytes", 400, seed: 2);
        _site.PublishOrFail("1.0.3");
    }

    public void Dispose() => _site.Dispose();

    [Fact]
    public void Rollback_WholeEarlierVersion_ExitsZeroAndSaysWhatWentLive()
    {
        var run = Rollback("1.0.0", "1.0.4");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("rolled back to the files of version 1.0.0:", run.Output, StringComparison.Ordinal);
        Assert.Contains("published version 1.0.4 (number 104): 1 file", run.Output, StringComparison.Ordinal);
        Assert.Contains("signed for:        app com.hotsync.game, platform Android", run.Output, StringComparison.Ordinal);
        Assert.StartsWith("major=1\nminor=0\npatch=4\n", File.ReadAllText(_site.VersionFile()), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1.0.0", "1.0.3", "is not above the published version (number 103)")]
    [InlineData("1.0.1", "1.0.4", "version 1.0.1 is not on the server whole")]
    public void Rollback_Refused_ExitsOneWithTheToolsErrorAndChangesNothing(string to, string version, string expected)
    {
        var before = _site.Snapshot();

        var run = Rollback(to, version);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("hotsync: error: ", run.Error, StringComparison.Ordinal);
        Assert.Contains(expected, run.Error, StringComparison.Ordinal);
        Assert.Equal(before, _site.Snapshot());
    }

    [Fact]
    public void Rollback_WithoutTo_IsAUsageError()
    {
        var run = HotSyncTool.Run(["rollback", "--version", "1.0.4", "--out", _site.ServerRoot, "--key", _site.PrivateKey]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--to", run.Error, StringComparison.Ordinal);
    }

    private ToolRun Rollback(string to, string version) =>
        HotSyncTool.Run(["rollback", "--to", to, "--version", version, "--out", _site.ServerRoot, "--key", _site.PrivateKey]);
}

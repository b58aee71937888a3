using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Rollback;

/// <summary>A bad release rolled back with the real tool, and the real launcher that has the bad version installed.</summary>
public sealed class RollbackRunTests : IDisposable
{
    private const string Bad = "Mono.dll.bytes", Added = "notes.txt";

    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    [Fact]
    public void Rollback_PlayerOnTheBadVersion_NextLaunchDownloadsOnlyTheEarlierModuleAndEnters()
    {
        _site.Publish("1.0.0");
        Assert.True(_site.Launch().EnteredGame);
        // Bytes after the image's last section leave the module loadable but change its digest.
        File.AppendAllText(Path.Combine(_site.Content, Bad), "bad");
        File.WriteAllText(Path.Combine(_site.Content, Added), "only in the bad release");
        _site.Publish("1.0.3");
        Assert.Equal([Bad, Added], _site.Launch().Downloaded.Order(StringComparer.Ordinal));

        var rollback = HotSyncTool.Run(["rollback", "--to", "1.0.0", "--version", "1.0.4", "--out", _site.Server.Root, "--key", _site.PrivateKeyPath]);
        Assert.True(rollback.ExitCode == 0, rollback.ToString());
        var launch = _site.Launch();

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Equal([Bad], launch.Downloaded);
        Assert.Equal(_site.ServerBytes("1.0.0", Bad), _site.LocalBytes(Bad));
        Assert.StartsWith("major=1\nminor=0\npatch=4\n", File.ReadAllText(Path.Combine(_site.HotUpdateDirectory, "versionInfo.txt")), StringComparison.Ordinal);
        Assert.Empty(_site.Launch().Downloaded);
    }
}

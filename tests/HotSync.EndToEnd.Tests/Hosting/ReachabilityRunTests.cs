using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Hosting;

/// <summary>A theory that runs the launcher in a network with loopback only; skipped, saying why, where the machine allows none.</summary>
public sealed class PrivateNetworkTheoryAttribute : TheoryAttribute
{
    public PrivateNetworkTheoryAttribute()
    {
        if (!PrivateNetwork.Available)
        {
            Skip = PrivateNetwork.UnavailableReason;
        }
    }
}

/// <summary>The real launcher on a machine whose only network is loopback.</summary>
public sealed class ReachabilityRunTests : IDisposable
{
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    [PrivateNetworkTheory]
    [InlineData("http://127.0.0.1:9", false, true)]
    [InlineData("http://localhost:9", false, true)]
    [InlineData("http://[::1]:9", false, true)]
    [InlineData("http://127.0.0.1:9", true, false)]
    [InlineData("https://updates.example.test", false, false)]
    public void Launch_LoopbackOnly_ReachableExactlyWhenTheServerIsOnLoopbackAndNotOffline(string assetUrl, bool offline, bool reachable)
    {
        string[] args = ["--headless", "--unpaced", "--max-frames", "600", "--asset-url", assetUrl, "--data-dir", _data.Path, "--allow-unsigned"];

        var result = LauncherProcess.Run(offline ? [.. args, "--offline"] : args, TimeSpan.FromSeconds(60), wrapper: PrivateNetwork.LoopbackOnly);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Reachable: the update asks for the server's version file (and finds nothing listening).
        Assert.Equal(reachable, result.OutputLines.Any(l => l.StartsWith("versionInfo.txt路径：", StringComparison.Ordinal)));
        Assert.Equal(!reachable, result.OutputLines.Any(l => l.Contains("n3=\"No Internet\"", StringComparison.Ordinal)));
    }
}

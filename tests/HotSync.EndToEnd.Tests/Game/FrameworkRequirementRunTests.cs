using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// A version whose content needs a newer HotSync than the launcher carries, headless against nginx over
/// HTTPS: the launcher says why, downloads nothing and plays the version it has.
/// </summary>
public sealed class FrameworkRequirementRunTests : IDisposable
{
    private const string DownloadLine = "开始下载：";
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Launch_NextVersionNeedsANewerFramework_LogsWhyDownloadsNothingAndPlaysTheInstalledVersion()
    {
        Assert.True(NginxServer.IsInstalled, "nginx is needed (scripts/install-deps.sh installs it)");
        var root = _dir.Combine("server");
        var data = _dir.Combine("player");
        var keys = _dir.Combine("keys");
        var keygen = HotSyncTool.Run(["keygen", "--out", keys]);
        Assert.True(keygen.ExitCode == 0, keygen.ToString());
        var privateKey = Path.Combine(keys, "content-signing.key.pem");
        var publicKey = Path.Combine(keys, "content-signing.pub.pem");
        HotSyncTool.Publish(GameContent.FirstVersion, "1.0.0", root, privateKey);
        using var server = new NginxServer(root);
        var first = Launch(server, data, publicKey);
        Assert.Contains("[Starfall] Game entered: theme night, best score 0", first.OutputLines);

        // The next version changes a module and needs a framework a major version above this launcher's.
        var next = GameContent.CopyWithUpdatedView(_dir.Combine("content-1.0.1"));
        File.WriteAllText(Path.Combine(next, "hotsync.json"), """{ "hotsync": "999.0.0" }""");
        HotSyncTool.Publish(next, "1.0.1", root, privateKey);
        var second = Launch(server, data, publicKey);

        var logged = second.OutputLines.Concat(second.StandardError.Split('\n'))
            .Where(l => l.Contains("The server's version 1.0.1 needs HotSync 999.0.0, newer than the framework this launcher carries (", StringComparison.Ordinal));
        var refusal = Assert.Single(logged);
        Assert.EndsWith("): no update runs and the installed version plays", refusal.TrimEnd(), StringComparison.Ordinal);
        Assert.DoesNotContain(second.OutputLines, l => l.StartsWith(DownloadLine, StringComparison.Ordinal));
        Assert.DoesNotContain(second.OutputLines, l => l.Contains("MD5.txt", StringComparison.Ordinal) && l.Contains("1.0.1", StringComparison.Ordinal));
        Assert.Contains("[Starfall] Game entered: theme night, best score 0", second.OutputLines);
    }

    /// <summary>Runs the launcher headless until well after the game was entered; asserts it ran the game.</summary>
    private static ProcessResult Launch(NginxServer server, string data, string publicKey)
    {
        var result = LauncherProcess.Run(
            ["--headless", "--max-frames", "300", "--asset-url", server.BaseUrl, "--trust-cert", server.CaCertificatePemPath, "--data-dir", data,
             "--content-public-key", publicKey],
            s_timeout);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(result.OutputLines.Contains("Scene at exit: Starfall"), result.ToString());
        return result;
    }
}

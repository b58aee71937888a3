using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// The hot-update round trip a developer sees, headless against nginx over HTTPS: the game's first
/// version is downloaded whole and entered; a next version with one changed module costs one download.
/// </summary>
public sealed class GameRoundTripTests : IDisposable
{
    private const string DownloadLine = "开始下载：";
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Launch_FirstVersionThenOneWithANewTheme_EntersBothAndDownloadsOnlyTheChangedModule()
    {
        Assert.True(NginxServer.IsInstalled, "nginx is needed (scripts/install-deps.sh installs it)");
        var root = _dir.Combine("server");
        var data = _dir.Combine("player");
        HotSyncTool.Publish(GameContent.FirstVersion, "1.0.0", root);
        using var server = new NginxServer(root);

        var first = Launch(server, data);

        Assert.Equal(Directory.GetFiles(GameContent.FirstVersion).Length, Downloads(first).Count);
        Assert.Contains("[Starfall] Game entered: theme night, best score 0", first.OutputLines);

        HotSyncTool.Publish(GameContent.CopyWithUpdatedView(_dir.Combine("content-1.0.1")), "1.0.1", root);
        var second = Launch(server, data);

        Assert.Equal(["Mono.dll.bytes"], Downloads(second));
        Assert.Contains("[Starfall] Game entered: theme dusk, best score 0", second.OutputLines);
    }

    /// <summary>Runs the launcher headless until well after the game was entered; asserts it ran the game.</summary>
    private static ProcessResult Launch(NginxServer server, string data)
    {
        var result = LauncherProcess.Run(
            ["--headless", "--max-frames", "300", "--asset-url", server.BaseUrl, "--trust-cert", server.CaCertificatePemPath, "--data-dir", data,
             "--allow-unsigned"],
            s_timeout);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(result.OutputLines.Contains("[Starfall] Round 1 started"), "the round flow ran\n" + result);
        // The loading view closed and the game's object is all that is left.
        Assert.True(result.OutputLines.Contains("Scene at exit: Starfall"), result.ToString());
        return result;
    }

    private static List<string> Downloads(ProcessResult result) =>
        [.. result.OutputLines.Where(l => l.StartsWith(DownloadLine, StringComparison.Ordinal)).Select(l => l[DownloadLine.Length..])];
}

using System.Diagnostics;
using System.Net;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>The real "hotsync serve" answers only with the regular files inside its root, never through a link.</summary>
public sealed class ServeLinkTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);
    private readonly TempDirectory _temp = new();
    private readonly string _root;

    public ServeLinkTests()
    {
        _root = _temp.Combine("server");
        var assets = Path.Combine(_root, "Android", "1.0.0", "StreamingAssets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(_root, "Android", "versionInfo.txt"), "major=1\nminor=0\npatch=0\n");
        File.WriteAllText(Path.Combine(assets, "real.bin"), "published bytes");
        Directory.CreateDirectory(_temp.Combine("outside"));
        File.WriteAllText(_temp.Combine("outside", "secret.txt"), "outside the root");
        File.CreateSymbolicLink(Path.Combine(assets, "leak.txt"), _temp.Combine("outside", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(assets, "outdir"), _temp.Combine("outside"));
        File.CreateSymbolicLink(Path.Combine(_root, "Android", "alias.txt"), Path.Combine(_root, "Android", "versionInfo.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "Mirror"), Path.Combine(_root, "Android"));
        using var mkfifo = Process.Start("mkfifo", Path.Combine(assets, "pipe"));
        mkfifo.WaitForExit();
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Serve_PathThroughALinkOrToASpecialFile_Is404AndTheRegularFilesAreServed()
    {
        using var server = ServeProcess.Start(_root, s_timeout);
        using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };

        Assert.Equal("published bytes", await client.GetStringAsync("Android/1.0.0/StreamingAssets/real.bin"));
        Assert.Equal("major=1\nminor=0\npatch=0\n", await client.GetStringAsync("Android/versionInfo.txt"));
        foreach (var path in new[]
        {
            "Android/1.0.0/StreamingAssets/leak.txt",
            "Android/1.0.0/StreamingAssets/outdir/secret.txt",
            "Android/alias.txt",
            "Mirror/versionInfo.txt",
            "Android/1.0.0/StreamingAssets/pipe",
        })
        {
            using var response = await client.GetAsync(path);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {(int)response.StatusCode} {body}");
            Assert.DoesNotContain("outside the root", body, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Serve_RootThatIsALink_ServesWhatIsInIt()
    {
        var linked = _temp.Combine("linked-root");
        Directory.CreateSymbolicLink(linked, _root);
        using var server = ServeProcess.Start(linked, s_timeout);
        using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };

        Assert.Equal("published bytes", await client.GetStringAsync("Android/1.0.0/StreamingAssets/real.bin"));
    }
}

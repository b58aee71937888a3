using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Edge;

/// <summary>
/// Players behind a caching edge in front of an origin that serves the publish output with the shipped
/// cache rules (deploy/nginx/cache-rules.conf, included as it stands): what the origin sees, and the
/// moments in which the edge serves a version file that does not match the folders behind it.
/// </summary>
public sealed class EdgeCacheTests : IDisposable
{
    private const string Changed = "Mono.dll.bytes";

    private static readonly string s_rules = Path.Combine(LauncherProcess.RepositoryRoot, "deploy", "nginx", "cache-rules.conf");

    private readonly UpdateSite _site = new();
    private readonly OriginLog _originLog;
    private readonly List<EdgeCache> _edges = [];

    public EdgeCacheTests()
    {
        _originLog = new OriginLog(_site.Combine("origin-access.log"));
        _site.Serve($"include {s_rules};", _originLog.Directive);
    }

    public void Dispose()
    {
        foreach (var edge in _edges)
        {
            edge.Dispose();
        }
        _site.Dispose();
    }

    [Fact]
    public void FreshLaunches_ThroughTheEdge_FetchEachVersionedFileFromTheOriginOnceAndTheVersionFileEveryTime()
    {
        _site.Publish("1.0.0");
        var edge = Edge();

        for (var i = 0; i < 5; i++)
        {
            ForgetTheInstall();
            var launch = LaunchThrough(edge);
            Assert.True(launch.EnteredGame, $"fresh launch {i + 1}: {launch}");
        }

        var served = _originLog.ServedUnder("/Android/1.0.0/");
        var listed = Directory.GetFiles(_site.Content).Select(Path.GetFileName).Concat(["MD5.txt", "MD5.txt.sig"]);
        Assert.Equal(
            listed.Select(name => $"/Android/1.0.0/StreamingAssets/{name}").Order(StringComparer.Ordinal),
            served.Keys.Order(StringComparer.Ordinal));
        Assert.All(served, file => Assert.True(file.Value == 1, $"{file.Key} was fetched from the origin {file.Value} times"));
        Assert.Equal(5, _originLog.Served("/Android/versionInfo.txt"));
    }

    [Fact]
    public void ChunkedFreshLaunches_ThroughTheEdge_FetchEachChunkAndTheIndexFromTheOriginOnce()
    {
        _site.Publish("1.0.0", chunks: true);
        var edge = Edge();

        for (var i = 0; i < 3; i++)
        {
            ForgetTheInstall();
            var launch = _site.LaunchAgainst(edge.BaseUrl, 400, "--trust-cert", _site.Nginx.CaCertificatePemPath, "--chunked-downloads", "--download-concurrency", "4");
            Assert.True(launch.EnteredGame, $"fresh launch {i + 1}: {launch}");
        }

        var chunks = _originLog.ServedUnder("/Android/chunks/");
        var stored = Directory.GetFiles(Path.Combine(_site.Server.Root, "Android", "chunks")).Select(path => "/Android/chunks/" + Path.GetFileName(path));
        Assert.Equal(stored.Order(StringComparer.Ordinal), chunks.Keys.Order(StringComparer.Ordinal));
        Assert.All(chunks, chunk => Assert.True(chunk.Value == 1, $"{chunk.Key} was fetched from the origin {chunk.Value} times"));
        Assert.Equal(1, _originLog.Served("/Android/1.0.0/chunks.json.zst"));
        // The chunked launches fetch no whole file of the version.
        Assert.Equal(["/Android/1.0.0/StreamingAssets/MD5.txt", "/Android/1.0.0/StreamingAssets/MD5.txt.sig"], _originLog.ServedUnder("/Android/1.0.0/StreamingAssets/").Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void NewVersionAtTheOrigin_NextLaunchThroughTheEdge_InstallsIt()
    {
        _site.Publish("1.0.0");
        var edge = Edge();
        Assert.True(LaunchThrough(edge).EnteredGame);
        ChangeTheModule();
        _site.Publish("1.0.1");

        var launch = LaunchThrough(edge);

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Equal([Changed], launch.Downloaded);
        Assert.Equal(File.ReadAllBytes(_site.Server.VersionFilePath), _site.LocalBytes("versionInfo.txt"));
    }

    /// <summary>
    /// An upload in the wrong order: the new version file is live while its folder lacks
    /// <paramref name="missing"/>. The player's 404s must not be kept by the edge, or the version
    /// could never be installed through it. With a file missing, an installed player plays what it
    /// has; with no manifest to compare with, the launch stays on the loading screen, as any launch
    /// whose manifest does not arrive; either way it writes nothing.
    /// </summary>
    [Theory]
    [InlineData("the changed module", false, true)]
    [InlineData("the changed module", true, false)]
    [InlineData("the whole folder", false, false)]
    [InlineData("the whole folder", true, false)]
    public void VersionFileAheadOfItsFolder_ThePlayerKeepsWhatItHasAndTheNextLaunchCompletes(string missing, bool freshInstall, bool entersWhileTorn)
    {
        _site.Publish("1.0.0");
        var edge = Edge();
        if (!freshInstall)
        {
            Assert.True(LaunchThrough(edge).EnteredGame);
        }
        ChangeTheModule();
        var upload = UploadInTheWrongOrder("1.0.1", missing);
        var installedBefore = InstalledVersionFile();

        var torn = LaunchThrough(edge);

        Assert.Equal(installedBefore, InstalledVersionFile());
        Assert.True(entersWhileTorn == torn.EnteredGame, torn.ToString());
        upload.Complete();
        var next = LaunchThrough(edge);
        Assert.True(next.EnteredGame, next.ToString());
        Assert.Equal(File.ReadAllBytes(_site.Server.VersionFilePath), InstalledVersionFile());
        Assert.Equal(_site.ServerBytes("1.0.1", Changed), _site.LocalBytes(Changed));
    }

    [Fact]
    public void OldVersionFileFromAnEdgeAfterTheNewOneWasSeen_ThePlayerEntersTheNewVersionAndAFreshPlayerTheOldOne()
    {
        _site.Publish("1.0.0");
        var stale = Edge(pinVersionFile: true);
        Assert.True(LaunchThrough(stale).EnteredGame);
        ChangeTheModule();
        _site.Publish("1.0.1");
        // Another location, or the origin itself, already hands out the new version.
        Assert.Equal([Changed], LaunchThrough(Edge()).Downloaded);
        var installed = InstalledVersionFile();

        var behindStale = LaunchThrough(stale);

        Assert.Contains("本地版本更大，不需要更新", behindStale.Lines);
        Assert.True(behindStale.EnteredGame, behindStale.ToString());
        Assert.Empty(behindStale.Downloaded);
        Assert.Equal(installed, InstalledVersionFile());

        // The old folder is still at the origin, so a player who meets the stale edge first installs it whole.
        ForgetTheInstall();
        var fresh = LaunchThrough(stale);
        Assert.True(fresh.EnteredGame, fresh.ToString());
        Assert.Equal(_site.ServerBytes("1.0.0", Changed), _site.LocalBytes(Changed));
    }

    private EdgeCache Edge(bool pinVersionFile = false)
    {
        var edge = new EdgeCache(_site.Nginx, pinVersionFile);
        _edges.Add(edge);
        return edge;
    }

    private Launch LaunchThrough(EdgeCache edge) =>
        _site.LaunchAgainst(edge.BaseUrl, 400, "--trust-cert", _site.Nginx.CaCertificatePemPath);

    private void ForgetTheInstall()
    {
        if (Directory.Exists(_site.DataPath))
        {
            Directory.Delete(_site.DataPath, recursive: true);
        }
    }

    private byte[]? InstalledVersionFile()
    {
        var path = Path.Combine(_site.HotUpdateDirectory, "versionInfo.txt");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    // Bytes after the image's last section leave the module loadable but change its digest.
    private void ChangeTheModule() => File.AppendAllText(Path.Combine(_site.Content, Changed), "next");

    /// <summary>
    /// Publishes <paramref name="version"/> aside and copies it to the origin version file first, as an
    /// upload that ignores the safe order would, leaving out <paramref name="missing"/> until
    /// <see cref="TornUpload.Complete"/>.
    /// </summary>
    private TornUpload UploadInTheWrongOrder(string version, string missing)
    {
        var aside = new AssetServerRoot(_site.Combine("aside-" + version));
        HotSyncTool.Publish(_site.Content, version, aside.Root, _site.PrivateKeyPath);
        File.Copy(aside.VersionFilePath, _site.Server.VersionFilePath, overwrite: true);
        var source = aside.StreamingAssets(version);
        var target = _site.Server.StreamingAssets(version);
        var held = missing == "the whole folder" ? Directory.GetFiles(source) : [Path.Combine(source, Changed)];
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source).Except(held))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
        if (missing == "the whole folder")
        {
            Directory.Delete(Path.Combine(_site.Server.Root, "Android", version), recursive: true);
        }
        return new TornUpload(held, target);
    }

    private sealed record TornUpload(string[] Held, string Target)
    {
        public void Complete()
        {
            Directory.CreateDirectory(Target);
            foreach (var file in Held)
            {
                File.Copy(file, Path.Combine(Target, Path.GetFileName(file)));
            }
        }
    }
}

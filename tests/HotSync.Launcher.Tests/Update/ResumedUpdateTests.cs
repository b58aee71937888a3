using System.Globalization;
using System.Text;
using HotSync.Launcher.Hosting;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// An update whose large file is cut off part way by the server: the next launch, or with download
/// retries the same one, asks for the rest only, and the log and the outcome are those of an update
/// that was never cut (apart from the failed download's own lines when nothing retries it).
/// </summary>
public sealed class ResumedUpdateTests : IDisposable
{
    private const int BigSize = 9 * 1024 * 1024 + 77;
    private const int CutAt = 5 * 1024 * 1024 + 10;

    private readonly UpdateRig _rig = new();
    private readonly RangeServer _server;
    private readonly LauncherSettings _savedSettings = LauncherSettings.Current;
    private readonly byte[] _big = new byte[BigSize];

    public ResumedUpdateTests()
    {
        new Random(7).NextBytes(_big);
        _rig.Server.Publish("1.0.0", new Dictionary<string, byte[]>
        {
            ["a.txt"] = Encoding.UTF8.GetBytes("a"),
            ["big.bin"] = _big,
            ["c.txt"] = Encoding.UTF8.GetBytes("c"),
        });
        _server = new RangeServer(_rig.Server.Root);
        _rig.UseServer(_server.BaseUrl);
        // The first transfer of the large file is cut; the others are served as a static server would.
        _server.Script = (request, bytes, etag) => request.Path.EndsWith("/big.bin", StringComparison.Ordinal) && request.Index == 0
            ? RangeServer.Standard(request, bytes, etag) with { CutAfter = CutAt }
            : null;
    }

    public void Dispose()
    {
        LauncherSettings.Current = _savedSettings;
        _server.Dispose();
        _rig.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void CutTransfer_WithARetry_ContinuesInTheSameLaunchAndLogsAsAnUncutUpdate(int concurrency)
    {
        LauncherSettings.Current = new LauncherSettings { DownloadRetries = 1, DownloadConcurrency = concurrency };

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        var root = _server.BaseUrl + "/Android/";
        Assert.Equal(
        [
            "versionInfo.txt路径：" + root + "versionInfo.txt",
            "本地路径：" + Path.Combine(_rig.PackageDirectory, "versionInfo.txt"),
            "本地路径不存在",
            "MD5路径：" + root + "1.0.0/StreamingAssets/MD5.txt",
            "开始下载：a.txt",
            "开始下载：big.bin",
            "开始下载：c.txt",
            "保存md5到本地",
            "保存md5到本地完成",
            "保存versionInfo到本地",
            "保存versionInfo到本地完成",
        ], _rig.Log);
        Assert.Equal(_big, File.ReadAllBytes(_rig.Local("big.bin")));
        var big = BigRequests();
        Assert.Equal(2, big.Length);
        Assert.Equal(RangeServer.ETagOf(_big), big[1].IfRange);
        Assert.Equal(["MD5.txt", "a.txt", "big.bin", "c.txt", "versionInfo.txt"], _rig.LocalFiles());
    }

    [Fact]
    public void CutTransfer_WithoutRetries_FailsAsBeforeAndTheNextLaunchFetchesOnlyTheRest()
    {
        var first = _rig.RunAssetUpdate();

        Assert.Equal([true], first);
        Assert.Contains("big.bin下载失败！", _rig.Log);
        Assert.False(File.Exists(_rig.Local("big.bin")));
        var sentBefore = _server.BodyBytesSent;

        var second = _rig.RunAssetUpdate();

        Assert.Equal([true], second);
        Assert.Equal(["big.bin"], _rig.Downloaded());
        Assert.DoesNotContain(_rig.Log, l => l.Contains("下载失败", StringComparison.Ordinal));
        Assert.Equal(_big, File.ReadAllBytes(_rig.Local("big.bin")));
        var big = BigRequests();
        Assert.Equal(2, big.Length);
        var from = long.Parse(big[1].Range!["bytes=".Length..^1], CultureInfo.InvariantCulture);
        Assert.InRange(from, CutAt - 512 * 1024, CutAt);
        // The rest of the large file, the version file and the manifest: nothing of the kept bytes again.
        var metadata = new FileInfo(_rig.Server.VersionFilePath).Length + new FileInfo(_rig.Server.ManifestPath("1.0.0")).Length;
        Assert.Equal(BigSize - from + metadata, _server.BodyBytesSent - sentBefore);
        Assert.Equal(["MD5.txt", "a.txt", "big.bin", "c.txt", "versionInfo.txt"], _rig.LocalFiles());
    }

    [Fact]
    public void FolderWhereTheTemporaryFileGoes_IsRemovedAndTheFileFetched()
    {
        _server.Script = null;
        var staged = Path.Combine(_rig.HotUpdateDirectory, "update.staging", "big.bin");
        var partial = HotSync.Launcher.Update.Downloads.PartialFiles.ForDownload(staged, AssetServerRoot.Md5Hex(_big), null, BigSize);
        Directory.CreateDirectory(Path.Combine(partial, "planted"));

        Assert.Equal([true], _rig.RunAssetUpdate());

        Assert.Equal(_big, File.ReadAllBytes(_rig.Local("big.bin")));
        Assert.False(Directory.Exists(partial));
    }

    private ServedRequest[] BigRequests() => [.. _server.Requests.Where(r => r.Path.EndsWith("/big.bin", StringComparison.Ordinal))];
}

/*
 * Publishes versions to a local HTTPS server, runs the launcher and compares the names it reports
 * as downloaded, the stored bytes and whether it entered the game. Update cases launch once to get
 * an install, change the source content, publish a higher version and launch again, so the second
 * run's downloads show what the launcher took for changed. Failure cases alter the published
 * copies instead, which leaves the manifest describing the original bytes. The launches of one
 * test share an install through UpdateSite; xUnit builds a new instance for every test case.
 */
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Update;

/// <summary>The real launcher, headless, updating from nginx over HTTPS: what it downloads, stores and enters.</summary>
public sealed class AssetUpdateRunTests : IDisposable
{
    /// <summary>
    /// Added sits in a subfolder, so nested names are covered too. In ordinal order the capital M
    /// comes before the small e, which puts Changed first in the manifest.
    /// </summary>
    private const string Changed = "Mono.dll.bytes", Added = "extra/notes.txt";

    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Gives names the way the manifest writes them, relative, with forward slashes and in ordinal
    /// order (extra/notes.txt, for example), so the result can be compared directly with the
    /// launcher's download list, order included.
    /// </summary>
    private static string[] ContentNames(string directory) =>
        [.. Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(directory, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    [Fact]
    public void Launch_FreshInstall_DownloadsEverythingStoresBothCopiesAndEntersTheGame()
    {
        _site.Publish("1.0.0");

        var launch = _site.Launch();

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Equal(ContentNames(_site.Content), launch.Downloaded);
        // The comparison is with the complete list, so a leftover staging file or pending marker
        // would fail it as surely as a missing file.
        Assert.Equal(
            [.. ContentNames(_site.Content).Concat(["MD5.txt", "MD5.txt.sig", "versionInfo.txt"]).Order(StringComparer.Ordinal)],
            _site.LocalFiles());
        Assert.Equal(_site.ServerBytes("1.0.0", "MD5.txt"), _site.LocalBytes("MD5.txt"));
        // The version file lies beside the version folders, not inside one, so it is read from the
        // platform folder and not through ServerBytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_site.Server.Root, "Android", "versionInfo.txt")), _site.LocalBytes("versionInfo.txt"));
        Assert.All(ContentNames(_site.Content), name => Assert.Equal(_site.ServerBytes("1.0.0", name), _site.LocalBytes(name)));
        Assert.Contains("开始Assembly-CSharp", launch.Lines);
        Assert.Contains("AssetBundle加载成功, 实例化进入游戏", launch.Lines);
        // Its frames ran back to back, so they say nothing about the next launch's pace: none is stored.
        Assert.False(File.Exists(Path.Combine(_site.DataPath, "preferences.json")));
    }

    [Fact]
    public void Launch_PacedFreshInstall_StoresTheFramesItTookToEnterTheGame()
    {
        _site.Publish("1.0.0");

        var launch = _site.LaunchPaced(200);

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Contains("Frames run: 200", launch.Lines);
        // A missing file or property throws here, so the test also fails when nothing was stored.
        var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_site.DataPath, "preferences.json")))
            .RootElement.GetProperty("LoadToGameFrameCount").GetInt32();
        // Never below 100; and entered within the run's 200 frames.
        Assert.InRange(stored, 100, 200);
    }

    [Fact]
    public void Launch_SecondTimeNothingChanged_DownloadsNothingAndEntersTheGame()
    {
        _site.Publish("1.0.0");
        _site.Launch();

        var second = _site.Launch();

        Assert.Empty(second.Downloaded);
        // The log line says that the local path exists: the launcher found the earlier install.
        Assert.Contains("本地路径存在", second.Lines);
        Assert.True(second.EnteredGame, second.ToString());
    }

    [Fact]
    public void Launch_NewVersionWithOneModuleChangedAndOneFileAdded_DownloadsExactlyThoseTwo()
    {
        _site.Publish("1.0.0");
        // Sets up the install that the next launch is measured against; without it every file
        // would count as new.
        _site.Launch();
        // Bytes after the image's last section leave the module loadable but change its digest.
        File.AppendAllText(Path.Combine(_site.Content, Changed), "1.0.1");
        Directory.CreateDirectory(_site.Combine("content", "extra"));
        File.WriteAllText(Path.Combine(_site.Content, Added), "new in 1.0.1");
        _site.Publish("1.0.1");

        var launch = _site.Launch();

        // Manifest order: the tool lists names in ordinal order.
        Assert.Equal([Changed, Added], launch.Downloaded);
        Assert.Equal(_site.ServerBytes("1.0.1", Changed), _site.LocalBytes(Changed));
        Assert.Equal(_site.ServerBytes("1.0.1", "MD5.txt"), _site.LocalBytes("MD5.txt"));
        Assert.True(launch.EnteredGame, launch.ToString());
    }

    [Theory]
    // A newer version signed for this app, but not the version the installed manifest names.
    [InlineData("Android", "the local MD5.txt does not stand with it")]
    // Another platform's signed version file planted in the install.
    [InlineData("Windows", "on platform \"Windows\"")]
    public void Launch_LocalVersionFileThatDoesNotStandAsTheInstallsClaim_CountsAsAbsentAndTheServersVersionIsInstalled(string platform, string why)
    {
        _site.Publish("1.0.0");
        _site.Launch();
        // Signed with the site's own key, so the signature passes and the claim itself must fail:
        // 2.0.0 against an installed manifest for 1.0.0, or the wrong platform. If believed, 2.0.0
        // would beat the server's 1.0.1 and no update would run.
        File.WriteAllBytes(Path.Combine(_site.HotUpdateDirectory, "versionInfo.txt"), SignedVersionFile.Sign(
            "major=2\nminor=0\npatch=0\n", new VersionFileClaims(UpdateSite.Identifier, platform), _site.Key));
        File.AppendAllText(Path.Combine(_site.Content, Changed), "1.0.1");
        _site.Publish("1.0.1");

        var launch = _site.Launch();

        Assert.DoesNotContain("本地版本更大，不需要更新", launch.Lines);
        Assert.Contains(why, launch.AllText, StringComparison.Ordinal);
        // Dropping the version file does not drop the install: the unchanged modules are kept and
        // one file is fetched.
        Assert.Equal([Changed], launch.Downloaded);
        Assert.Equal(_site.ServerBytes("1.0.1", Changed), _site.LocalBytes(Changed));
        Assert.True(launch.EnteredGame, launch.ToString());
    }

    [Fact]
    public void Launch_FileMissingAndFileWithWrongBytes_LogsBothInstallsNothingAndTheNextLaunchFetchesOnlyThem()
    {
        _site.Publish("1.0.0");
        var missing = Path.Combine(_site.Server.StreamingAssets("1.0.0"), "System.dll.bytes");
        var wrong = Path.Combine(_site.Server.StreamingAssets("1.0.0"), "Core.dll.bytes");
        // Read before the damage, so the same bytes can be put back later without publishing
        // again.
        var (missingBytes, wrongBytes) = (File.ReadAllBytes(missing), File.ReadAllBytes(wrong));
        File.Delete(missing);
        File.AppendAllText(wrong, "tampered");

        // The download list names files as they are started, not as they succeed, so both damaged
        // files appear in it as well.
        var first = _site.Launch();

        var failures = first.Lines.Where(l => l.EndsWith("下载失败！", StringComparison.Ordinal));
        Assert.Equal(["Core.dll.bytes下载失败！", "System.dll.bytes下载失败！"], failures);
        // The loop went on past both failures to the last entry.
        Assert.Equal(ContentNames(_site.Content), first.Downloaded);
        Assert.Contains("404 Not Found", first.AllText, StringComparison.Ordinal);
        // The line for saving the manifest must not appear. Storing it would record a version as
        // installed while two of its files are missing.
        Assert.DoesNotContain("保存md5到本地", first.Lines);
        Assert.DoesNotContain("MD5.txt", _site.LocalFiles());
        Assert.DoesNotContain("Core.dll.bytes", _site.LocalFiles());
        Assert.DoesNotContain(_site.LocalFiles(), f => f.Contains(".partial-", StringComparison.Ordinal));
        // A first install runs one whole version or none: what arrived waits in the staging folder.
        Assert.DoesNotContain(_site.LocalFiles(), f => !f.StartsWith("update.staging/", StringComparison.Ordinal));
        Assert.False(first.EnteredGame, first.ToString());

        // The signed manifest was never touched, so restoring the original bytes is enough to make
        // the server consistent again.
        File.WriteAllBytes(missing, missingBytes);
        File.WriteAllBytes(wrong, wrongBytes);
        var second = _site.Launch();

        // The other files are not requested again, because the first launch left them in the
        // staging folder.
        Assert.Equal(["Core.dll.bytes", "System.dll.bytes"], second.Downloaded);
        Assert.Contains("保存versionInfo到本地完成", second.Lines);
        Assert.Equal(_site.ServerBytes("1.0.0", "MD5.txt"), _site.LocalBytes("MD5.txt"));
        Assert.True(second.EnteredGame, second.ToString());
    }

    [Fact]
    public void Launch_ManifestNamesLeadingOutside_AreSkippedAndNothingIsWrittenOutside()
    {
        _site.Publish("1.0.0");
        var manifest = Path.Combine(_site.Server.StreamingAssets("1.0.0"), "MD5.txt");
        var outsideName = "hotsync-e2e-" + Guid.NewGuid().ToString("N") + ".txt";
        // The two entries go in at the front of the list, and the trailing comma joins them to the
        // real entries that follow. A launcher that stopped at a bad name would therefore fetch
        // nothing.
        var bait = "\"fileInfo\":[" +
            $"{{\"fileName\":\"../escaped.txt\",\"md5\":\"00000000000000000000000000000000\",\"size\":1}}," +
            $"{{\"fileName\":\"/tmp/{outsideName}\",\"md5\":\"00000000000000000000000000000000\",\"size\":1}},";
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"fileInfo\":[", bait, StringComparison.Ordinal));
        // The edit broke the manifest's signature. Unless it is signed again, the launcher would
        // refuse the whole manifest and never judge the names.
        _site.Resign("1.0.0");
        // From StreamingAssets, "../escaped.txt" resolves to this file, so a launcher that
        // followed the name would find something to download and not just a 404.
        File.WriteAllText(Path.Combine(_site.Server.Root, "Android", "1.0.0", "escaped.txt"), "x");
        File.WriteAllText(Path.Combine(_site.Server.Root, "Android", "1.0.0", "StreamingAssets", "tmp"), "x");

        var launch = _site.Launch();

        Assert.Equal(ContentNames(_site.Content), launch.Downloaded);
        Assert.DoesNotContain(launch.Lines, l => l.Contains("escaped.txt", StringComparison.Ordinal) || l.Contains(outsideName, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_site.DataPath, "escaped.txt")));
        Assert.False(File.Exists(Path.Combine("/tmp", outsideName)));
        // Bad names cost only their own entries: the rest of the version is installed and played.
        Assert.True(launch.EnteredGame, launch.ToString());
    }
}

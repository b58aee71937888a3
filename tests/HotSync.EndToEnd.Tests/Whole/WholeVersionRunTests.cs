using System.Security.Cryptography;
using System.Text;
using HotSync.EndToEnd.Tests.Update;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Whole;

/// <summary>
/// The real launcher and tool against nginx: a player runs one whole published version. An update that
/// fails half way leaves the installed version playing, whole; the next launch goes on from what arrived;
/// content signed for another app or platform, expired metadata and damaged local copies are handled
/// without mixing versions or locking the player out.
/// </summary>
public sealed class WholeVersionRunTests : IDisposable
{
    private const string Module = "Mono.dll.bytes";
    private const string DataFile = "extra/level.txt";

    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    private string ContentPath(string name) => Path.Combine(_site.Content, name);

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Publishes 1.0.0 (with a data file) and installs it with one launch.</summary>
    private void InstallFirstVersion()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(ContentPath(DataFile))!);
        File.WriteAllText(ContentPath(DataFile), "level of 1.0.0");
        _site.Publish("1.0.0");
        var install = _site.Launch();
        Assert.True(install.EnteredGame, install.ToString());
    }

    /// <summary>Publishes 1.0.1 with the module and the data file changed.</summary>
    private void PublishSecondVersion()
    {
        // Bytes after the image's last section leave the module loadable but change its digest.
        File.AppendAllText(ContentPath(Module), "1.0.1");
        File.WriteAllText(ContentPath(DataFile), "level of 1.0.1");
        _site.Publish("1.0.1");
    }

    /// <summary>
    /// Every file the version lists is installed with its bytes, and the local copies are the version's;
    /// unless <paramref name="updatePending"/>, nothing of an update is left either.
    /// </summary>
    private void AssertInstalledWhole(string version, bool updatePending = false)
    {
        var manifest = _site.ServerBytes(version, "MD5.txt");
        Assert.Equal(manifest, _site.LocalBytes("MD5.txt"));
        foreach (var name in Directory.EnumerateFiles(_site.Server.StreamingAssets(version), "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_site.Server.StreamingAssets(version), p).Replace('\\', '/'))
            .Where(n => n is not "MD5.txt" and not "MD5.txt.sig"))
        {
            Assert.True(Md5(_site.ServerBytes(version, name)) == Md5(_site.LocalBytes(name)), $"{name} is not that of {version}");
        }
        if (!updatePending)
        {
            Assert.DoesNotContain(_site.LocalFiles(), f => f.StartsWith("update.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Launch_UpdateWhoseModuleDownloadFails_PlaysTheInstalledVersionWholeAndTheNextLaunchFetchesOnlyThatModule()
    {
        InstallFirstVersion();
        PublishSecondVersion();
        _site.Serve($"location = /Android/1.0.1/StreamingAssets/{Module} {{ return 500; }}");

        var failed = _site.Launch();

        Assert.Contains(Module + "下载失败！", failed.Lines);
        Assert.True(failed.EnteredGame, failed.ToString());
        AssertInstalledWhole("1.0.0", updatePending: true);
        _site.Serve();
        var next = _site.Launch();

        Assert.Equal([Module], next.Downloaded);
        Assert.True(next.EnteredGame, next.ToString());
        AssertInstalledWhole("1.0.1");
    }

    [Fact]
    public void Launch_HalfArrivedVersionThenTheServerAnnouncesTheOlderOneAgain_KeepsTheOlderOneWhole()
    {
        InstallFirstVersion();
        var olderVersionFile = File.ReadAllBytes(_site.Server.VersionFilePath);
        PublishSecondVersion();
        _site.Serve($"location = /Android/1.0.1/StreamingAssets/{Module} {{ return 500; }}");
        var half = _site.Launch();
        Assert.Contains("开始下载：" + DataFile, half.Lines);
        File.WriteAllBytes(_site.Server.VersionFilePath, olderVersionFile);

        var launch = _site.Launch();

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Empty(launch.Downloaded);
        AssertInstalledWhole("1.0.0");
        Assert.Equal("level of 1.0.0", Encoding.UTF8.GetString(_site.LocalBytes(DataFile)));
    }

    [Theory]
    [InlineData("Windows", null)]
    [InlineData(null, "com.other.game")]
    public void Launch_ContentSignedForAnotherPlatformOrApp_IsRefusedNamingBoth(string? platform, string? app)
    {
        InstallFirstVersion();
        PublishSecondVersion();
        // The same key signs another content set; a server answers this launcher's paths with it.
        var other = _site.Combine("other-server");
        HotSyncTool.Publish(_site.Content, "1.0.2", other, _site.PrivateKeyPath, platform: platform, appId: app);
        CopyTree(Path.Combine(other, platform ?? "Android"), Path.Combine(_site.Server.Root, "Android"));

        var launch = _site.Launch();

        var refusal = Assert.Single(launch.Result.StandardError.Split('\n'), l => l.Contains("The asset update stopped: ", StringComparison.Ordinal));
        Assert.Contains($"signed for app \"{app ?? UpdateSite.Identifier}\" on platform \"{platform ?? "Android"}\"", refusal, StringComparison.Ordinal);
        Assert.Contains($"this launcher's app \"{UpdateSite.Identifier}\" on platform \"Android\"", refusal, StringComparison.Ordinal);
        Assert.Empty(launch.Downloaded);
        AssertInstalledWhole("1.0.0");
    }

    [Fact]
    public void Launch_StaleOrGarbageSignatureFileBesideTheVersionFile_ChangesNothing()
    {
        InstallFirstVersion();
        PublishSecondVersion();
        // What a cache could pair with the new version file: a signature file of another moment.
        File.WriteAllText(_site.Server.VersionFilePath + ContentSignature.FileSuffix, "not the signature of anything\n");

        var launch = _site.Launch();

        Assert.True(launch.EnteredGame, launch.ToString());
        AssertInstalledWhole("1.0.1");
    }

    [Theory]
    [InlineData(-2.0, false)]
    [InlineData(-0.5, true)]
    // The last second the format can write (null): the clock tolerance added to it would leave the calendar.
    [InlineData(null, true)]
    public void Launch_VersionFileExpired_PlaysTheInstalledVersionWithoutUpdating(double? expiresInHours, bool updates)
    {
        InstallFirstVersion();
        PublishSecondVersion();
        var lines = SignedVersionFile.VersionLines(File.ReadAllBytes(_site.Server.VersionFilePath));
        File.WriteAllBytes(_site.Server.VersionFilePath, SignedVersionFile.Sign(lines,
            new VersionFileClaims(UpdateSite.Identifier, "Android",
                expiresInHours is { } hours ? DateTimeOffset.UtcNow.AddHours(hours) : new DateTimeOffset(9999, 12, 31, 23, 59, 59, TimeSpan.Zero)), _site.Key));

        var launch = _site.Launch();

        Assert.True(launch.EnteredGame, launch.ToString());
        // Up to an hour of clock difference is allowed.
        Assert.Equal(!updates, launch.AllText.Contains("The server's metadata has expired", StringComparison.Ordinal));
        AssertInstalledWhole(updates ? "1.0.1" : "1.0.0");
    }

    [Theory]
    [InlineData("versionInfo.txt", "")]
    [InlineData("versionInfo.txt", "major=1\nmi")]
    [InlineData("versionInfo.txt", "major=1\nminor=0\npatch=0\napp=com.hotsync.game\nplatform=Android\nsignature=AAAA\n")]
    [InlineData("MD5.txt", "{\"fileInfo\":[")]
    [InlineData("versionInfo.txt", null)]
    [InlineData("MD5.txt", null)]
    [InlineData("update.lock", null)]
    public void Launch_DamagedLocalFile_DoesNotLockThePlayerOut(string name, string? damaged)
    {
        InstallFirstVersion();
        var path = Path.Combine(_site.HotUpdateDirectory, name);
        if (damaged is null)
        {
            // A folder where the launcher keeps a file of its own.
            File.Delete(path);
            Directory.CreateDirectory(Path.Combine(path, "inside"));
        }
        else
        {
            File.WriteAllText(path, damaged);
        }
        PublishSecondVersion();

        var launch = _site.Launch();

        Assert.True(launch.EnteredGame, launch.ToString());
        AssertInstalledWhole("1.0.1");
        var again = _site.Launch();
        Assert.True(again.EnteredGame, again.ToString());
        Assert.Empty(again.Downloaded);
    }

    [Fact]
    public void Launch_UnsignedManifestWithSizeZero_InstallsEveryFile()
    {
        HotSyncTool.Publish(_site.Content, "1.0.0", _site.Server.Root);
        var manifestPath = _site.Server.ManifestPath("1.0.0");
        // Another tool may leave the size out: it only orders entries.
        var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(manifestPath), "\"size\":\\d+", "\"size\":0");
        File.WriteAllText(manifestPath, text);

        var launch = _site.LaunchWithoutKey(_site.Nginx.BaseUrl, 200, "--allow-unsigned", "--trust-cert", _site.Nginx.CaCertificatePemPath);

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.DoesNotContain(launch.Lines, l => l.EndsWith("下载失败！", StringComparison.Ordinal));
    }

    [Fact]
    public void Launch_FirstLaunch_AsksForTheVersionFileBeforeCreatingTheHotUpdateDirectory()
    {
        _site.Publish("1.0.0");

        var launch = _site.Launch();

        var lines = launch.Lines.ToList();
        var asked = lines.FindIndex(l => l.StartsWith("versionInfo.txt路径：", StringComparison.Ordinal));
        var created = lines.FindIndex(l => l.StartsWith("创建目录：", StringComparison.Ordinal));
        var local = lines.FindIndex(l => l.StartsWith("本地路径：", StringComparison.Ordinal));
        Assert.True(asked >= 0 && asked < created && created < local, launch.ToString());
    }

    private static void CopyTree(string source, string destination)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

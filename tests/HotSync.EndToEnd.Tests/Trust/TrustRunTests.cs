/*
 * Publishes a version to a local asset server, breaks one link of the signature chain, starts the
 * launcher and judges it by its output, the scene at exit and the files left in the hot update
 * directory. Tampering comes after publishing, because publishing again would sign the altered
 * bytes, and before the launch that should notice it. The install on disk lives in the shared
 * UpdateSite and carries over from one launch to the next within a test, which the repair and
 * replay cases rely on. xUnit makes a new instance for every test case, so no state crosses
 * between cases.
 */
using HotSync.EndToEnd.Tests.Update;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Trust;

/// <summary>
/// The real launcher, headless, with a content key against nginx over HTTPS: content changed after
/// signing, bad or missing signatures, copies changed on the player's disk, replayed versions, and
/// the launcher without a key.
/// </summary>
public sealed class TrustRunTests : IDisposable
{
    private const string Module = "Mono.dll.bytes";

    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Reaches the published copy of one version, not the source content, so a change made through
    /// this path is not picked up by the manifest that was already signed.
    /// </summary>
    private string ServerPath(string version, string name) => Path.Combine(_site.Server.StreamingAssets(version), name);

    /// <summary>
    /// Assert.Single also fails on no match or on two, so a launch that never stopped, or stopped
    /// twice, fails here before a caller compares the reason.
    /// </summary>
    private static string StoppedLine(Launch launch) =>
        Assert.Single(launch.Result.StandardError.Split('\n'), l => l.Contains("The asset update stopped: ", StringComparison.Ordinal));

    [Fact]
    public void Launch_ModuleChangedOnTheServerAfterSigning_IsDownloadedFailsItsCheckAndIsNotLoaded()
    {
        _site.Publish("1.0.0");
        // The signed manifest still lists the digest of the original bytes, so both signatures
        // hold and the module's own check is what has to catch this.
        File.AppendAllText(ServerPath("1.0.0", Module), "changed after signing");

        var launch = _site.Launch();

        Assert.Contains("开始下载：" + Module, launch.Lines);
        Assert.Contains(Module + "下载失败！", launch.Lines);
        Assert.DoesNotContain(Module, _site.LocalFiles());
        // A loaded module is logged without its .bytes suffix, so the search is for "dll:Mono.dll
        // " and not for the Module constant.
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith("dll:Mono.dll ", StringComparison.Ordinal));
        Assert.False(launch.EnteredGame, launch.ToString());
        Assert.True(launch.StillLoading, launch.ToString());
    }

    [Theory]
    [InlineData("versionInfo.txt", "missing", "carries no \"signature=\" line")]
    [InlineData("versionInfo.txt", "changed", "does not match its signature under the content key")]
    [InlineData("versionInfo.txt", "other key", "does not match its signature under the content key")]
    [InlineData("MD5.txt", "missing", "is not signed: MD5.txt.sig could not be fetched")]
    [InlineData("MD5.txt", "changed", "does not match its signature MD5.txt.sig")]
    [InlineData("MD5.txt", "other key", "does not match its signature MD5.txt.sig")]
    public void Launch_FileWithABadOrMissingSignature_IsRefusedAndNothingIsWritten(string file, string how, string reason)
    {
        _site.Publish("1.0.0");
        var path = file == "MD5.txt" ? _site.Server.ManifestPath("1.0.0") : _site.Server.VersionFilePath;
        switch (how)
        {
            // The version file carries its signature as a line of its own text, so "missing"
            // writes back just the version lines. The manifest's signature is a separate file,
            // which the next case deletes.
            case "missing" when file == "versionInfo.txt":
                File.WriteAllText(path, SignedVersionFile.VersionLines(File.ReadAllBytes(path)));
                break;
            case "missing":
                File.Delete(path + ContentSignature.FileSuffix);
                break;
            case "changed":
                // One newline alters no version number and no entry, yet must be refused: the
                // exact bytes count, not the values read from them.
                File.AppendAllText(path, "\n");
                break;
            default:
                // The row "other key" lands here. A fresh key signs the unchanged file, so a
                // signature is present but fails under the launcher's key, with the same message
                // as changed content.
                using (var other = ContentSignature.Generate())
                {
                    if (file == "versionInfo.txt")
                    {
                        _site.Server.SignVersionFile(other);
                    }
                    else
                    {
                        AssetServerRoot.SignFile(other, path);
                    }
                }
                break;
        }

        var launch = _site.Launch(90);

        Assert.Contains($"the server's {file} {reason}", StoppedLine(launch), StringComparison.Ordinal);
        // The refusal has to come before the first content file is requested and before anything
        // is stored, staging included.
        Assert.Empty(launch.Downloaded);
        Assert.Empty(_site.LocalFiles());
        Assert.True(launch.StillLoading, launch.ToString());
    }

    [Fact]
    public void Launch_ModuleChangedInTheHotUpdateDirectory_IsNotLoadedAndTheNextLaunchFetchesItAgain()
    {
        _site.Publish("1.0.0");
        // Proves the install was complete and playable, so the failure of the next launch can be
        // put down to the planted bytes.
        Assert.True(_site.Launch().EnteredGame);
        File.AppendAllText(Path.Combine(_site.HotUpdateDirectory, Module), "planted on the player's disk");

        var tampered = _site.Launch();

        Assert.Contains($"{Module} is not loaded: its SHA-256 is not its entry's. The next launch fetches it again",
            tampered.Result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain(tampered.Lines, l => l.StartsWith("dll:Mono.dll ", StringComparison.Ordinal));
        Assert.False(tampered.EnteredGame, tampered.ToString());
        // The start-up fetch deletes nothing: it leaves the pending marker, and the next update repairs under the lock.
        Assert.Contains("MD5.txt", _site.LocalFiles());
        Assert.Contains("MD5.txt.pending", _site.LocalFiles());

        // The server still offers 1.0.0, the version already installed, so this repair happens
        // without a higher version number, and the untouched files are not fetched again.
        var next = _site.Launch();

        Assert.Equal([Module], next.Downloaded);
        Assert.Equal(_site.ServerBytes("1.0.0", Module), _site.LocalBytes(Module));
        Assert.True(next.EnteredGame, next.ToString());
    }

    [Fact]
    public void Launch_OlderSignedVersionReplayedByTheServer_IsNotInstalledOverTheNewer()
    {
        _site.Publish("1.0.0");
        // Kept now because publishing 1.0.1 replaces this file. Its signature stays valid, so the
        // replay below is stopped by comparing versions: 1.0.0 is lower than the installed 1.0.1.
        var oldVersionFile = File.ReadAllBytes(_site.Server.VersionFilePath);
        // Makes the module differ between the two versions, so the byte comparison at the end can
        // tell which one is installed.
        File.AppendAllText(Path.Combine(_site.Content, Module), "1.0.1");
        _site.Publish("1.0.1");
        Assert.True(_site.Launch().EnteredGame);
        File.WriteAllBytes(_site.Server.VersionFilePath, oldVersionFile);

        var replayed = _site.Launch();

        Assert.Contains("Content key fingerprint: " + _site.Key.PublicKeyFingerprint, replayed.Lines);
        // The log line says that the local version is larger and no update is needed.
        Assert.Contains("本地版本更大，不需要更新", replayed.Lines);
        Assert.Empty(replayed.Downloaded);
        Assert.Equal(_site.ServerBytes("1.0.1", Module), _site.LocalBytes(Module));
        Assert.StartsWith("major=1\nminor=0\npatch=1\n", File.ReadAllText(Path.Combine(_site.HotUpdateDirectory, "versionInfo.txt")), StringComparison.Ordinal);
        Assert.True(replayed.EnteredGame, replayed.ToString());
    }

    [Fact]
    public void Launch_OlderSignedManifestServedInTheNewVersionsFolder_IsRefused()
    {
        _site.Publish("1.0.0");
        File.AppendAllText(Path.Combine(_site.Content, Module), "1.0.1");
        _site.Publish("1.0.1");
        // Manifest and signature move as a pair, so the signature itself verifies. What gives the
        // copy away is the version it was signed for, 1.0.0, against the folder it is served from.
        foreach (var name in new[] { "MD5.txt", "MD5.txt.sig" })
        {
            File.Copy(ServerPath("1.0.0", name), ServerPath("1.0.1", name), overwrite: true);
        }

        var launch = _site.Launch(90);

        Assert.Contains("the server's MD5.txt is signed for version \"1.0.0\", not for the version folder \"1.0.1\"", StoppedLine(launch), StringComparison.Ordinal);
        Assert.Empty(launch.Downloaded);
        Assert.Empty(_site.LocalFiles());
    }

    [Fact]
    public void Launch_UnsignedContentWithoutAKey_IsRefusedUnlessAllowUnsignedIsGiven()
    {
        // Published without a key argument, so neither the version file nor the manifest is
        // signed.
        HotSyncTool.Publish(_site.Content, "1.0.0", _site.Server.Root);
        string[] https = ["--trust-cert", _site.Nginx.CaCertificatePemPath];

        var refused = _site.LaunchWithoutKey(_site.Nginx.BaseUrl, 90, https);

        Assert.Contains("Downloaded code is refused: the app package sets no ContentPublicKey to check it against. Start with --allow-unsigned for local work only.",
            refused.Result.StandardError, StringComparison.Ordinal);
        Assert.Contains(refused.Lines, l => l.StartsWith("Scene at exit: Loading[", StringComparison.Ordinal) && l.Contains("n3=\"Unsigned content refused\"", StringComparison.Ordinal));
        // This line logs the version file's path, so its absence shows that the launcher gave up
        // before it turned to the server's version.
        Assert.DoesNotContain(refused.Lines, l => l.StartsWith("versionInfo.txt路径：", StringComparison.Ordinal));
        Assert.Empty(_site.LocalFiles());

        // Same server and same content as above: the added option alone turns the refusal into a
        // played game.
        var allowed = _site.LaunchWithoutKey(_site.Nginx.BaseUrl, 200, [.. https, "--allow-unsigned"]);

        Assert.True(allowed.EnteredGame, allowed.ToString());
    }

    [Fact]
    public void Launch_UnsignedContentWithAKey_IsRefusedForItsMissingSignature()
    {
        HotSyncTool.Publish(_site.Content, "1.0.0", _site.Server.Root);

        // The option does not waive the check when a key is set: the launcher still demands the
        // signature and stops at the version file.
        var launch = _site.Launch(90, "--allow-unsigned");

        Assert.Contains("the server's versionInfo.txt carries no \"signature=\" line", StoppedLine(launch), StringComparison.Ordinal);
        Assert.Empty(_site.LocalFiles());
    }
}

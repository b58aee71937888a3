using System.Text;
using HotSync.Launcher.Tests.Update;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>The asset update with a content key: what counts as received, what is downloaded and what is stored.</summary>
public sealed class SignedUpdateTests : IDisposable
{
    /// <summary>
    /// Creating the rig also makes its fresh key the current content trust, so this must happen
    /// before an update runs.
    /// </summary>
    private readonly SignedRig _signed = new();

    private UpdateRig Rig => _signed.Rig;

    private ContentSignature Key => _signed.Key;

    public void Dispose() => _signed.Dispose();

    /// <summary>
    /// The content is derived from the name, so a test can work out a file's expected bytes and MD5
    /// without keeping them.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes("content of " + n));

    private string ServerFile(string version, string name) => Path.Combine(Rig.Server.StreamingAssets(version), name);

    private string[] Errors() => [.. Rig.Log.Where(l => l.StartsWith("The asset update stopped: ", StringComparison.Ordinal))];

    [Fact]
    public void AssetUpdate_SignedVersion_DownloadsAndStoresTheManifestsSignatureBesideItsCopy()
    {
        Rig.Server.PublishSigned("1.0.0", Files("a.txt", "b.txt"), Key);

        Assert.Equal([true], Rig.RunAssetUpdate());

        Assert.Equal(["a.txt", "b.txt"], Rig.Downloaded());
        // The version file carries its own signature: no second file stands beside it.
        Assert.Equal(["MD5.txt", "MD5.txt.sig", "a.txt", "b.txt", "versionInfo.txt"], Rig.LocalFiles());
        // The local copies must equal the served bytes exactly, because the signatures cover bytes
        // and would fail on a rewritten copy.
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.0", "MD5.txt.sig")), File.ReadAllBytes(Rig.Local("MD5.txt.sig")));
        Assert.Equal(File.ReadAllBytes(Rig.Server.VersionFilePath), File.ReadAllBytes(Rig.Local("versionInfo.txt")));
        Assert.True(Key.Verify(File.ReadAllBytes(Rig.Local("MD5.txt")), File.ReadAllBytes(Rig.Local("MD5.txt.sig"))));
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(Rig.Local("versionInfo.txt")), Key, out _, out _));
    }

    public static TheoryData<string, string> BadVersionFiles => new()
    {
        { "unsigned", "carries no \"signature=\" line" },
        { "garbage", "does not match its signature" },
        { "other key", "does not match its signature" },
        { "other bytes", "does not match its signature" },
    };

    // The version file's inline signature spoiled in each way a server or cache could serve it.
    private void SpoilVersionFile(string how)
    {
        var path = Rig.Server.VersionFilePath;
        // Takes only the version lines, without the signed tail, so that the cases below can write
        // the file back with no signature or with a wrong one.
        var lines = SignedVersionFile.VersionLines(File.ReadAllBytes(path));
        switch (how)
        {
            case "unsigned":
                File.WriteAllText(path, lines);
                break;
            case "garbage":
                File.WriteAllText(path, lines + "app=com.hotsync.game\nplatform=Android\nsignature=bm90IGEgc2lnbmF0dXJl\n");
                break;
            case "other key":
                // A well-formed signature from a key the launch does not hold. The key pair is
                // needed only while signing.
                using (var other = ContentSignature.Generate())
                {
                    Rig.Server.SignVersionFile(other);
                }
                break;
            default:
                // The version is changed after signing: the signature no longer fits.
                File.WriteAllText(path, File.ReadAllText(path).Replace("patch=0", "patch=1", StringComparison.Ordinal));
                break;
        }
    }

    /// <summary>
    /// A missing signature counts as a failed fetch, while the other three are fetched and then
    /// fail the check.
    /// </summary>
    public static TheoryData<string, string> BadSignatures => new()
    {
        { "missing", "could not be fetched" },
        { "garbage", "does not match its signature" },
        { "other key", "does not match its signature" },
        { "other bytes", "does not match its signature" },
    };

    /// <summary>
    /// Expects the signature beside the file under the same name plus ".sig". "other bytes" is
    /// handled by the default branch, so a mistyped case name would end up there too. The
    /// concurrent update tests use this method as well.
    /// </summary>
    internal static void Spoil(string signedPath, string how)
    {
        var signature = signedPath + ".sig";
        switch (how)
        {
            case "missing":
                File.Delete(signature);
                break;
            case "garbage":
                File.WriteAllText(signature, "not a signature\n");
                break;
            case "other key":
                using (var other = ContentSignature.Generate())
                {
                    // Signs the unchanged file again, so its .sig now comes from a key the launch
                    // does not hold.
                    AssetServerRoot.SignFile(other, signedPath);
                }
                break;
            default:
                // The file is changed after signing: its signature no longer fits.
                File.AppendAllText(signedPath, "\n");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BadVersionFiles))]
    public void AssetUpdate_VersionFileWithoutAValidSignature_EndsWithoutCallingBackOrWriting(string how, string reason)
    {
        Rig.Server.PublishSigned("1.0.0", Files("a.txt"), Key);
        SpoilVersionFile(how);

        // A bad version file ends the update with no callback at all, unlike a bad manifest, which
        // calls back false.
        Assert.Empty(Rig.RunAssetUpdate());

        var error = Assert.Single(Errors());
        Assert.Contains("the server's versionInfo.txt", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The manifest's location is never logged, so the update stopped before it got to the
        // manifest.
        Assert.DoesNotContain(Rig.Log, l => l.StartsWith("MD5路径：", StringComparison.Ordinal));
        Assert.Empty(Rig.LocalFiles());
    }

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void AssetUpdate_ManifestWithoutAValidSignature_CallsBackFalseDownloadingNothing(string how, string reason)
    {
        Rig.Server.PublishSigned("1.0.0", Files("a.txt"), Key);
        Spoil(Rig.Server.ManifestPath("1.0.0"), how);

        // The version file is intact here, so the update gets as far as the manifest and reports
        // the failure through the callback.
        Assert.Equal([false], Rig.RunAssetUpdate());

        var error = Assert.Single(Errors());
        Assert.Contains("the server's MD5.txt", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(Rig.Downloaded());
        Assert.Empty(Rig.LocalFiles());
    }

    [Theory]
    [InlineData("1.0.0")]
    [InlineData(null)]
    public void AssetUpdate_SignedManifestNamingAnotherVersion_IsRefused(string? namedVersion)
    {
        Rig.Server.PublishSigned("1.0.0", Files("a.txt"), Key);
        // 1.0.0's signed manifest, replayed in 1.0.1's folder, or a signed one that names no version.
        var replayed = Rig.Server.PublishSigned("1.0.1", Files("a.txt"), Key);
        // Overwrites the manifest of 1.0.1 with one that names 1.0.0, or no version when the case
        // is null. The version file still points at 1.0.1.
        Rig.Server.WriteManifest("1.0.1", replayed, versionKey: namedVersion);
        // Signed again after the change, so the signature is valid and the named version is the
        // only reason left to refuse.
        Rig.Server.Sign(Key, "1.0.1");

        Assert.Equal([false], Rig.RunAssetUpdate());

        var error = Assert.Single(Errors());
        Assert.Contains($"is signed for version \"{namedVersion ?? "(none)"}\", not for the version folder \"1.0.1\"", error, StringComparison.Ordinal);
        Assert.Empty(Rig.LocalFiles());
    }

    [Fact]
    public void AssetUpdate_OlderSignedVersionReplayed_InstallsNothingOverTheNewer()
    {
        Rig.Server.PublishSigned("1.0.0", Files("a.txt"), Key);
        // Kept as bytes so that it can be served again later with its signature still valid.
        var oldVersionFile = File.ReadAllBytes(Rig.Server.VersionFilePath);
        Rig.Server.PublishSigned("1.0.1", new Dictionary<string, byte[]> { ["a.txt"] = "new a"u8.ToArray() }, Key);
        Rig.RunAssetUpdate();
        // The server now offers 1.0.0, number 100, while 1.0.1, number 101, is installed. Only the
        // comparison of versions can stop the older one.
        File.WriteAllBytes(Rig.Server.VersionFilePath, oldVersionFile);

        Assert.Equal([true], Rig.RunAssetUpdate());

        // The update still calls back true, so this log line and the unchanged files are what show
        // that nothing was installed.
        Assert.Contains("本地版本更大，不需要更新", Rig.Log);
        Assert.Equal("new a", File.ReadAllText(Rig.Local("a.txt")));
        Assert.StartsWith("major=1\nminor=0\npatch=1\n", File.ReadAllText(Rig.Local("versionInfo.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void AssetUpdate_FileWithTheEntrysMd5ButAnotherSha256_IsDeletedAndCountsAsFailed()
    {
        var entries = Rig.Server.PublishSigned("1.0.0", Files("a.txt", "b.txt"), Key);
        // The entry of a.txt keeps its correct MD5 and only its SHA-256 is changed, so a check by
        // MD5 alone would accept the file. The manifest is written anew as a whole, which is why
        // the version, app and platform are passed again.
        Rig.Server.WriteManifest("1.0.0", entries.Select(e => e.FileName == "a.txt" ? e with { Sha256 = new string('0', 64) } : e),
            versionKey: "1.0.0", appKey: AssetServerRoot.DefaultAppId, platformKey: Rig.Server.Platform);
        // Without a new signature the rewritten manifest would be refused before any file was
        // downloaded.
        Rig.Server.Sign(Key, "1.0.0");

        // True does not mean that every file arrived: one failed file still ends in a true
        // callback, and the log and the folder tell the rest.
        Assert.Equal([true], Rig.RunAssetUpdate());

        Assert.Contains("a.txt下载失败！", Rig.Log);
        Assert.Contains(Rig.Log, l => l.Contains("SHA-256", StringComparison.Ordinal) && l.StartsWith("a.txt: ", StringComparison.Ordinal));
        // Nothing is switched in: b.txt waits in the staging folder, a.txt is nowhere.
        Assert.Equal(["update.staging/b.txt"], Rig.LocalFiles());
    }

    [Fact]
    public void AssetUpdate_LocalManifestChangedOnDisk_IsIgnoredAndEveryEntryIsCheckedAgainstTheDisk()
    {
        Rig.Server.PublishSigned("1.0.0", Files("a.txt", "b.txt"), Key);
        // The first run installs both files and a properly signed local manifest, which the next
        // lines then alter.
        Rig.RunAssetUpdate();
        // The local manifest is made to vouch for a replaced a.txt; its stored signature no longer fits.
        File.WriteAllText(Rig.Local("a.txt"), "replaced");
        var manifest = File.ReadAllText(Rig.Local("MD5.txt"));
        // Swaps the MD5 of the old content for that of the replacement, so manifest and file agree
        // with each other and only the stored signature gives the change away.
        File.WriteAllText(Rig.Local("MD5.txt"), manifest.Replace(AssetServerRoot.Md5Hex(Encoding.UTF8.GetBytes("content of a.txt")), AssetServerRoot.Md5Hex("replaced"u8.ToArray()), StringComparison.Ordinal));

        Assert.Equal([true], Rig.RunAssetUpdate());

        Assert.Contains(Rig.Log, l => l.StartsWith("The local MD5.txt is not used: MD5.txt does not match its stored signature", StringComparison.Ordinal));
        // b.txt is not fetched again: its content on disk still matches the server's entry, even
        // though the local manifest is ignored.
        Assert.Equal(["a.txt"], Rig.Downloaded());
        Assert.Equal("content of a.txt", File.ReadAllText(Rig.Local("a.txt")));
        // The altered manifest has been replaced by the server's copy, so it matches its signature
        // again.
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.0", "MD5.txt")), File.ReadAllBytes(Rig.Local("MD5.txt")));
    }

    [Fact]
    public void AssetUpdate_AnotherPlatformsSignedFilesPlantedInTheInstall_CountAsAbsentAndTheServersVersionIsInstalled()
    {
        Rig.Server.PublishSigned("1.0.0", Files("a.txt"), Key);
        Rig.RunAssetUpdate();
        // Another platform's version 2.0.0, signed with the same key, planted whole in the install.
        Rig.Server.PublishSigned("2.0.0", new Dictionary<string, byte[]> { ["a.txt"] = "windows code"u8.ToArray() }, Key, platform: "Windows");
        foreach (var name in new[] { "MD5.txt", "MD5.txt.sig", "a.txt" })
        {
            File.Copy(ServerFile("2.0.0", name), Rig.Local(name), overwrite: true);
        }
        File.Copy(Rig.Server.VersionFilePath, Rig.Local("versionInfo.txt"), overwrite: true);
        Rig.Server.PublishSigned("1.0.1", Files("a.txt", "b.txt"), Key);
        Rig.Log.Clear();

        Assert.Equal([true], Rig.RunAssetUpdate());

        Assert.DoesNotContain("本地版本更大，不需要更新", Rig.Log);
        Assert.Contains(Rig.Log, l => l.StartsWith("The local versionInfo.txt is not used (it is signed for app", StringComparison.Ordinal) && l.Contains("on platform \"Windows\"", StringComparison.Ordinal));
        Assert.Equal(["a.txt", "b.txt"], Rig.Downloaded());
        Assert.Equal("content of a.txt", File.ReadAllText(Rig.Local("a.txt")));
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.1", "MD5.txt")), File.ReadAllBytes(Rig.Local("MD5.txt")));
    }
}

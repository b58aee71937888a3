using System.Text;
using HotSync.Launcher.Tests.Update;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>The asset update with a content key: what counts as received, what is downloaded and what is stored.</summary>
public sealed class SignedUpdateTests : IDisposable
{
    private readonly UpdateRig _rig = new();
    private readonly ContentSignature _key = ContentSignature.Generate();

    public SignedUpdateTests() => ContentTrust.Current = ContentTrust.Signed(_key);

    public void Dispose()
    {
        _rig.Dispose();
        _key.Dispose();
    }

    private static Dictionary<string, byte[]> Files(params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes("content of " + n));

    private string ServerFile(string version, string name) => Path.Combine(_rig.Server.StreamingAssets(version), name);

    private string[] Errors() => [.. _rig.Log.Where(l => l.StartsWith("The asset update stopped: ", StringComparison.Ordinal))];

    [Fact]
    public void AssetUpdate_SignedVersion_DownloadsAndStoresEachSignatureBesideItsCopy()
    {
        _rig.Server.PublishSigned("1.0.0", Files("a.txt", "b.txt"), _key);

        Assert.Equal([true], _rig.RunAssetUpdate());

        Assert.Equal(["a.txt", "b.txt"], _rig.Downloaded());
        Assert.Equal(["MD5.txt", "MD5.txt.sig", "a.txt", "b.txt", "versionInfo.txt", "versionInfo.txt.sig"], _rig.LocalFiles());
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.0", "MD5.txt.sig")), File.ReadAllBytes(_rig.Local("MD5.txt.sig")));
        Assert.Equal(File.ReadAllBytes(_rig.Server.VersionFilePath + ".sig"), File.ReadAllBytes(_rig.Local("versionInfo.txt.sig")));
        Assert.True(_key.Verify(File.ReadAllBytes(_rig.Local("MD5.txt")), File.ReadAllBytes(_rig.Local("MD5.txt.sig"))));
    }

    public static TheoryData<string, string> BadSignatures => new()
    {
        { "missing", "could not be fetched" },
        { "garbage", "does not match its signature" },
        { "other key", "does not match its signature" },
        { "other bytes", "does not match its signature" },
    };

    private void Spoil(string signedPath, string how)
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
    [MemberData(nameof(BadSignatures))]
    public void AssetUpdate_VersionFileWithoutAValidSignature_EndsWithoutCallingBackOrWriting(string how, string reason)
    {
        _rig.Server.PublishSigned("1.0.0", Files("a.txt"), _key);
        Spoil(_rig.Server.VersionFilePath, how);

        Assert.Empty(_rig.RunAssetUpdate());

        var error = Assert.Single(Errors());
        Assert.Contains("the server's versionInfo.txt", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.DoesNotContain(_rig.Log, l => l.StartsWith("MD5路径：", StringComparison.Ordinal));
        Assert.Empty(_rig.LocalFiles());
    }

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void AssetUpdate_ManifestWithoutAValidSignature_CallsBackFalseDownloadingNothing(string how, string reason)
    {
        _rig.Server.PublishSigned("1.0.0", Files("a.txt"), _key);
        Spoil(_rig.Server.ManifestPath("1.0.0"), how);

        Assert.Equal([false], _rig.RunAssetUpdate());

        var error = Assert.Single(Errors());
        Assert.Contains("the server's MD5.txt", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Empty(_rig.Downloaded());
        Assert.Empty(_rig.LocalFiles());
    }

    [Theory]
    [InlineData("1.0.0")]
    [InlineData(null)]
    public void AssetUpdate_SignedManifestNamingAnotherVersion_IsRefused(string? namedVersion)
    {
        _rig.Server.PublishSigned("1.0.0", Files("a.txt"), _key);
        // 1.0.0's signed manifest, replayed in 1.0.1's folder, or a signed one that names no version.
        var replayed = _rig.Server.PublishSigned("1.0.1", Files("a.txt"), _key);
        _rig.Server.WriteManifest("1.0.1", replayed, versionKey: namedVersion);
        _rig.Server.Sign(_key, "1.0.1");

        Assert.Equal([false], _rig.RunAssetUpdate());

        var error = Assert.Single(Errors());
        Assert.Contains($"is signed for version \"{namedVersion ?? "(none)"}\", not for the version folder \"1.0.1\"", error, StringComparison.Ordinal);
        Assert.Empty(_rig.LocalFiles());
    }

    [Fact]
    public void AssetUpdate_OlderSignedVersionReplayed_InstallsNothingOverTheNewer()
    {
        _rig.Server.PublishSigned("1.0.0", Files("a.txt"), _key);
        var oldVersionFile = File.ReadAllBytes(_rig.Server.VersionFilePath);
        var oldSignature = File.ReadAllBytes(_rig.Server.VersionFilePath + ".sig");
        _rig.Server.PublishSigned("1.0.1", new Dictionary<string, byte[]> { ["a.txt"] = "new a"u8.ToArray() }, _key);
        _rig.RunAssetUpdate();
        File.WriteAllBytes(_rig.Server.VersionFilePath, oldVersionFile);
        File.WriteAllBytes(_rig.Server.VersionFilePath + ".sig", oldSignature);

        Assert.Equal([true], _rig.RunAssetUpdate());

        Assert.Contains("本地版本更大，不需要更新", _rig.Log);
        Assert.Equal("new a", File.ReadAllText(_rig.Local("a.txt")));
        Assert.Equal("major=1\nminor=0\npatch=1\n", File.ReadAllText(_rig.Local("versionInfo.txt")));
    }

    [Fact]
    public void AssetUpdate_FileWithTheEntrysMd5ButAnotherSha256_IsDeletedAndCountsAsFailed()
    {
        var entries = _rig.Server.PublishSigned("1.0.0", Files("a.txt", "b.txt"), _key);
        _rig.Server.WriteManifest("1.0.0", entries.Select(e => e.FileName == "a.txt" ? e with { Sha256 = new string('0', 64) } : e), versionKey: "1.0.0");
        _rig.Server.Sign(_key, "1.0.0");

        Assert.Equal([true], _rig.RunAssetUpdate());

        Assert.Contains("a.txt下载失败！", _rig.Log);
        Assert.Contains(_rig.Log, l => l.Contains("SHA-256", StringComparison.Ordinal) && l.StartsWith("a.txt: ", StringComparison.Ordinal));
        Assert.False(File.Exists(_rig.Local("a.txt")));
        Assert.True(File.Exists(_rig.Local("b.txt")));
    }

    [Fact]
    public void AssetUpdate_LocalManifestChangedOnDisk_IsIgnoredAndEveryEntryIsCheckedAgainstTheDisk()
    {
        _rig.Server.PublishSigned("1.0.0", Files("a.txt", "b.txt"), _key);
        _rig.RunAssetUpdate();
        // The local manifest is made to vouch for a replaced a.txt; its stored signature no longer fits.
        File.WriteAllText(_rig.Local("a.txt"), "replaced");
        var manifest = File.ReadAllText(_rig.Local("MD5.txt"));
        File.WriteAllText(_rig.Local("MD5.txt"), manifest.Replace(AssetServerRoot.Md5Hex(Encoding.UTF8.GetBytes("content of a.txt")), AssetServerRoot.Md5Hex("replaced"u8.ToArray()), StringComparison.Ordinal));

        Assert.Equal([true], _rig.RunAssetUpdate());

        Assert.Contains(_rig.Log, l => l.StartsWith("The local MD5.txt is not used: MD5.txt does not match its stored signature", StringComparison.Ordinal));
        Assert.Equal(["a.txt"], _rig.Downloaded());
        Assert.Equal("content of a.txt", File.ReadAllText(_rig.Local("a.txt")));
        Assert.Equal(File.ReadAllBytes(ServerFile("1.0.0", "MD5.txt")), File.ReadAllBytes(_rig.Local("MD5.txt")));
    }
}

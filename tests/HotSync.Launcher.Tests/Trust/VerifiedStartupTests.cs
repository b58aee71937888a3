using System.Text;
using System.Text.Json.Nodes;
using HotSync.Launcher.Tests.Update;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>The start-up fetch with a content key: only installed copies of the hot-update directory are loaded.</summary>
public sealed class VerifiedStartupTests : IDisposable
{
    private readonly UpdateRig _rig = new();
    private readonly ContentSignature _key = ContentSignature.Generate();

    public VerifiedStartupTests() => ContentTrust.Current = ContentTrust.Signed(_key);

    public void Dispose()
    {
        _rig.Dispose();
        _key.Dispose();
    }

    /// <summary>Every start-up item published signed, and installed by a run of the asset update.</summary>
    private void Install()
    {
        _rig.Server.PublishSigned("1.0.0",
            StartupFetchTests.s_items.ToDictionary(StartupFetchTests.StoredName, StartupFetchTests.BytesOf), _key);
        var outcomes = _rig.RunAssetUpdate();
        Assert.True(outcomes is [true], string.Join('\n', _rig.Log));
    }

    private void RunStartupFetch()
    {
        _rig.Log.Clear();
        _rig.Run(_rig.Host.LoadInitAsset(null));
    }

    [Fact]
    public void LoadInitAsset_InstalledCopies_AreAllLoaded()
    {
        Install();

        RunStartupFetch();

        Assert.Equal(11, _rig.Host._assetBytes.Count);
        Assert.Equal(StartupFetchTests.BytesOf("Mono.dll"), _rig.Host.GetAssetBytes("Mono.dll"));
        Assert.True(File.Exists(_rig.Local("MD5.txt")));
    }

    [Theory]
    [InlineData("Mono.dll", "Mono.dll.bytes")]
    [InlineData("init", "init")]
    public void LoadInitAsset_CopyChangedAfterInstalling_IsNotLoadedAndIsDeletedWithTheLocalManifest(string item, string stored)
    {
        Install();
        File.AppendAllText(_rig.Local(stored), "changed on disk");

        RunStartupFetch();

        Assert.False(_rig.Host._assetBytes.ContainsKey(item));
        Assert.Equal(10, _rig.Host._assetBytes.Count);
        Assert.Contains($"{stored} in the hot-update directory is not loaded: its SHA-256 is not its entry's. It is deleted, and the next launch fetches it again", _rig.Log);
        Assert.DoesNotContain(_rig.Log, l => l.StartsWith($"LoadMetadataForAOTAssembly:{item}.", StringComparison.Ordinal));
        Assert.False(File.Exists(_rig.Local(stored)));
        Assert.False(File.Exists(_rig.Local("MD5.txt")));
        Assert.False(File.Exists(_rig.Local("MD5.txt.sig")));
    }

    [Fact]
    public void LoadInitAsset_AfterARejectedCopy_TheNextUpdateFetchesOnlyThatFileAgain()
    {
        Install();
        File.WriteAllText(_rig.Local("Model.dll.bytes"), "planted");
        RunStartupFetch();

        Assert.Equal([true], _rig.RunAssetUpdate());
        var downloaded = _rig.Downloaded();
        RunStartupFetch();

        Assert.Equal(["Model.dll.bytes"], downloaded);
        Assert.Equal(11, _rig.Host._assetBytes.Count);
        Assert.Equal(StartupFetchTests.BytesOf("Model.dll"), _rig.Host.GetAssetBytes("Model.dll"));
    }

    [Fact]
    public void LoadInitAsset_CopyWithoutAnEntry_IsNotLoaded()
    {
        Install();
        // A signed manifest that does not list the copy.
        var manifest = JsonNode.Parse(File.ReadAllText(_rig.Local("MD5.txt")))!;
        var entries = manifest["fileInfo"]!.AsArray();
        entries.Remove(entries.Single(e => (string?)e!["fileName"] == "Common.dll.bytes"));
        File.WriteAllText(_rig.Local("MD5.txt"), manifest.ToJsonString());
        AssetServerRoot.SignFile(_key, _rig.Local("MD5.txt"));

        RunStartupFetch();

        Assert.False(_rig.Host._assetBytes.ContainsKey("Common.dll"));
        Assert.Contains("Common.dll.bytes in the hot-update directory is not loaded: it has no entry in the signed MD5.txt. It is deleted, and the next launch fetches it again", _rig.Log);
    }

    [Theory]
    [InlineData("no signature")]
    [InlineData("manifest changed")]
    public void LoadInitAsset_LocalManifestNotTrusted_LoadsNoHotUpdateCopyButStillThePackages(string how)
    {
        Install();
        File.WriteAllBytes(Path.Combine(_rig.PackageDirectory, "System.dll.bytes"), StartupFetchTests.BytesOf("System.dll"));
        File.Delete(_rig.Local("System.dll.bytes"));
        if (how == "no signature")
        {
            File.Delete(_rig.Local("MD5.txt.sig"));
        }
        else
        {
            File.AppendAllText(_rig.Local("MD5.txt"), " ");
        }

        RunStartupFetch();

        Assert.Equal(["System.dll"], _rig.Host._assetBytes.Keys);
        Assert.Single(_rig.Log, l => l.StartsWith("No trusted local MD5.txt: ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_rig.HotUpdateDirectory, "*.bytes"));
    }

    [Fact]
    public void LoadInitAsset_AfterAnUpdateWithAFailedDownload_LoadsTheCopiesItDidInstall()
    {
        _rig.Server.PublishSigned("1.0.0",
            StartupFetchTests.s_items.ToDictionary(StartupFetchTests.StoredName, StartupFetchTests.BytesOf), _key);
        File.Delete(Path.Combine(_rig.Server.StreamingAssets("1.0.0"), "System.dll.bytes"));
        Assert.Equal([true], _rig.RunAssetUpdate());
        Assert.False(File.Exists(_rig.Local("MD5.txt")));

        RunStartupFetch();

        Assert.Equal(10, _rig.Host._assetBytes.Count);
        Assert.False(_rig.Host._assetBytes.ContainsKey("System.dll"));
        Assert.Equal(StartupFetchTests.BytesOf("Mono.dll"), _rig.Host.GetAssetBytes("Mono.dll"));

        // Once the file is back, the update completes and the incomplete update's manifest goes.
        File.WriteAllBytes(Path.Combine(_rig.Server.StreamingAssets("1.0.0"), "System.dll.bytes"), StartupFetchTests.BytesOf("System.dll"));
        Assert.Equal([true], _rig.RunAssetUpdate());
        Assert.Equal(["System.dll.bytes"], _rig.Downloaded());
        Assert.DoesNotContain(_rig.LocalFiles(), f => f.StartsWith("MD5.txt.incoming", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadInitAsset_UnsignedContentAllowed_LoadsHotUpdateCopiesUnchecked()
    {
        ContentTrust.Current = ContentTrust.Unsigned(allowUnsigned: true);
        File.WriteAllText(_rig.Local("Mono.dll.bytes"), "unchecked");

        RunStartupFetch();

        Assert.Equal("unchecked", Encoding.UTF8.GetString(_rig.Host.GetAssetBytes("Mono.dll")));
    }
}

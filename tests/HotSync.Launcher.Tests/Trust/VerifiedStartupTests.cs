using System.Text;
using System.Text.Json.Nodes;
using HotSync.Launcher.Tests.Update;
using HotSync.Launcher.Update.Install;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>The start-up fetch with a content key: only installed copies of the hot-update directory are loaded.</summary>
public sealed class VerifiedStartupTests : IDisposable
{
    private readonly SignedRig _signed = new();

    private UpdateRig Rig => _signed.Rig;

    private ContentSignature Key => _signed.Key;

    public void Dispose() => _signed.Dispose();

    /// <summary>Every start-up item published signed, and installed by a run of the asset update.</summary>
    private void Install()
    {
        // The dictionary is keyed by stored name, which can differ from the item name the host
        // uses: item Mono.dll is stored as Mono.dll.bytes, while init keeps its name.
        Rig.Server.PublishSigned("1.0.0",
            StartupFetchTests.s_items.ToDictionary(StartupFetchTests.StoredName, StartupFetchTests.BytesOf), Key);
        var outcomes = Rig.RunAssetUpdate();
        // The pattern needs exactly one callback, with true; otherwise the update's log becomes
        // the failure message.
        Assert.True(outcomes is [true], string.Join('\n', Rig.Log));
    }

    private void RunStartupFetch()
    {
        // Drops the update's lines, so later log assertions see only what the start-up fetch
        // wrote.
        Rig.Log.Clear();
        Rig.Run(Rig.Host.LoadInitAsset(null));
    }

    [Fact]
    public void LoadInitAsset_InstalledCopies_AreAllLoaded()
    {
        Install();

        RunStartupFetch();

        Assert.Equal(11, Rig.Host._assetBytes.Count);
        Assert.Equal(StartupFetchTests.BytesOf("Mono.dll"), Rig.Host.GetAssetBytes("Mono.dll"));
        Assert.True(File.Exists(Rig.Local("MD5.txt")));
    }

    [Theory]
    [InlineData("Mono.dll", "Mono.dll.bytes")]
    [InlineData("init", "init")]
    public void LoadInitAsset_CopyChangedAfterInstalling_IsNotLoadedAndNothingIsDeleted(string item, string stored)
    {
        Install();
        File.AppendAllText(Rig.Local(stored), "changed on disk");

        RunStartupFetch();

        Assert.False(Rig.Host._assetBytes.ContainsKey(item));
        Assert.Equal(10, Rig.Host._assetBytes.Count);
        Assert.Contains($"{stored} is not loaded: its SHA-256 is not its entry's. The next launch fetches it again", Rig.Log);
        Assert.DoesNotContain(Rig.Log, l => l.StartsWith($"LoadMetadataForAOTAssembly:{item}.", StringComparison.Ordinal));
        // Repair is the next update's, under the lock: the fetch only leaves the pending marker.
        Assert.True(File.Exists(Rig.Local(stored)));
        Assert.True(File.Exists(Rig.Local("MD5.txt")));
        Assert.True(File.Exists(Rig.Local("MD5.txt.sig")));
        Assert.True(File.Exists(Rig.Local("MD5.txt.pending")));
    }

    [Fact]
    public void InstalledVersion_ReadWhole_GivesEveryCheckedItemOrNothingWhenOneDiffers()
    {
        Install();
        var installed = InstalledVersion.OpenNow(ContentTrust.Current, out _)!;

        var whole = installed.ReadWhole(out _);
        File.AppendAllText(Rig.Local("Model.dll.bytes"), "changed on disk");
        var changed = installed.ReadWhole(out var problem);

        Assert.Equal(StartupItems.Names.Order(StringComparer.Ordinal), whole!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(StartupFetchTests.BytesOf("Model.dll"), whole["Model.dll"]);
        Assert.Null(changed);
        Assert.Equal("its SHA-256 is not its entry's", problem);
    }

    [Fact]
    public void LoadInitAsset_AfterARejectedCopy_TheNextUpdateFetchesOnlyThatFileAgain()
    {
        Install();
        File.WriteAllText(Rig.Local("Model.dll.bytes"), "planted");
        RunStartupFetch();

        Assert.Equal([true], Rig.RunAssetUpdate());
        // Taken before RunStartupFetch, which clears the log.
        var downloaded = Rig.Downloaded();
        RunStartupFetch();

        // The local manifest was deleted with the bad copy, yet the ten intact files are
        // recognised on disk and not fetched again.
        Assert.Equal(["Model.dll.bytes"], downloaded);
        Assert.Equal(11, Rig.Host._assetBytes.Count);
        Assert.Equal(StartupFetchTests.BytesOf("Model.dll"), Rig.Host.GetAssetBytes("Model.dll"));
    }

    [Fact]
    public void LoadInitAsset_CopyWithoutAnEntry_IsNotLoaded()
    {
        Install();
        // A signed manifest that does not list the copy.
        var manifest = JsonNode.Parse(File.ReadAllText(Rig.Local("MD5.txt")))!;
        var entries = manifest["fileInfo"]!.AsArray();
        entries.Remove(entries.Single(e => (string?)e!["fileName"] == "Common.dll.bytes"));
        File.WriteAllText(Rig.Local("MD5.txt"), manifest.ToJsonString());
        AssetServerRoot.SignFile(Key, Rig.Local("MD5.txt"));

        RunStartupFetch();

        Assert.False(Rig.Host._assetBytes.ContainsKey("Common.dll"));
        Assert.Contains("Common.dll.bytes is not loaded: it has no entry in the signed MD5.txt. The next launch fetches it again", Rig.Log);
    }

    [Theory]
    [InlineData("no signature")]
    [InlineData("manifest changed")]
    public void LoadInitAsset_LocalManifestNotTrusted_LoadsNoHotUpdateCopyButStillThePackages(string how)
    {
        Install();
        File.WriteAllBytes(Path.Combine(Rig.PackageDirectory, "System.dll.bytes"), StartupFetchTests.BytesOf("System.dll"));
        File.Delete(Rig.Local("System.dll.bytes"));
        if (how == "no signature")
        {
            File.Delete(Rig.Local("MD5.txt.sig"));
        }
        else
        {
            File.AppendAllText(Rig.Local("MD5.txt"), " ");
        }

        RunStartupFetch();

        Assert.Equal(["System.dll"], Rig.Host._assetBytes.Keys);
        Assert.Single(Rig.Log, l => l.StartsWith("No trusted local MD5.txt: ", StringComparison.Ordinal));
        Assert.Equal(9, Directory.GetFiles(Rig.HotUpdateDirectory, "*.bytes").Length);
    }

    [Fact]
    public void LoadInitAsset_AfterAnUpdateWithAFailedDownload_LoadsNothingOfTheIncompleteVersion()
    {
        Rig.Server.PublishSigned("1.0.0",
            StartupFetchTests.s_items.ToDictionary(StartupFetchTests.StoredName, StartupFetchTests.BytesOf), Key);
        // The manifest still lists the file, so its download fails while the other ten arrive.
        File.Delete(Path.Combine(Rig.Server.StreamingAssets("1.0.0"), "System.dll.bytes"));
        // The callback gives true even after a failed download; the missing local MD5.txt is what
        // shows that the version was not installed.
        Assert.Equal([true], Rig.RunAssetUpdate());
        Assert.False(File.Exists(Rig.Local("MD5.txt")));

        RunStartupFetch();

        // What arrived waits in the staging folder; none of it is loaded beside the app package's items.
        Assert.Empty(Rig.Host._assetBytes);

        // Once the file is back, the update fetches only it and switches the whole version in.
        File.WriteAllBytes(Path.Combine(Rig.Server.StreamingAssets("1.0.0"), "System.dll.bytes"), StartupFetchTests.BytesOf("System.dll"));
        Assert.Equal([true], Rig.RunAssetUpdate());
        Assert.Equal(["System.dll.bytes"], Rig.Downloaded());
        RunStartupFetch();
        Assert.Equal(11, Rig.Host._assetBytes.Count);
        Assert.Equal(StartupFetchTests.BytesOf("Mono.dll"), Rig.Host.GetAssetBytes("Mono.dll"));
    }

    [Fact]
    public void LoadInitAsset_UnsignedContentAllowed_LoadsHotUpdateCopiesUnchecked()
    {
        ContentTrust.Current = ContentTrust.Unsigned(allowUnsigned: true);
        // Install is not called, so no manifest or signature lies beside this file and nothing
        // could vouch for it.
        File.WriteAllText(Rig.Local("Mono.dll.bytes"), "unchecked");

        RunStartupFetch();

        Assert.Equal("unchecked", Encoding.UTF8.GetString(Rig.Host.GetAssetBytes("Mono.dll")));
    }
}

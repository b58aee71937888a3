/*
 * Checks where the loading routine takes each start-up item from when the installed version and
 * the app package could both supply it. Install builds an installed version directly on disk
 * without running an update, the tests then remove or replace items, and RunFetch drives the
 * routine to its end. Results are read from the host's _assetBytes map. The bytes name their
 * origin, "installed" or "package", so a wrong source shows up as a content mismatch.
 */
using System.Text;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>The start-up items come from one version: the installed one, or the app package when none is installed.</summary>
public sealed class StartupOneVersionTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Call it once per test and with flat names: File.Copy does not overwrite, and no subfolders
    /// are created for the items.
    /// </summary>
    private void Install(params string[] storedNames)
    {
        // Digest and size are computed from the same bytes that are written below, so the manifest
        // and the files agree.
        var entries = storedNames.Select(n => new ManifestEntry(n, AssetServerRoot.Md5Hex(Bytes(n, "installed")), Bytes(n, "installed").Length));
        _rig.Server.WriteManifest("1.0.0", entries);
        File.Copy(_rig.Server.ManifestPath("1.0.0"), _rig.Local("MD5.txt"));
        File.WriteAllText(_rig.Local("versionInfo.txt"), "major=1\nminor=0\npatch=0\n");
        foreach (var name in storedNames)
        {
            File.WriteAllBytes(_rig.Local(name), Bytes(name, "installed"));
        }
    }

    private static byte[] Bytes(string name, string where) => Encoding.UTF8.GetBytes($"{where} {name}");

    private void RunFetch() => _rig.Run(_rig.Host.LoadInitAsset(null));

    [Fact]
    public void LoadInitAsset_InstalledItemMissing_IsNotTakenFromThePackage()
    {
        Install("init", "Mono.dll.bytes", "Model.dll.bytes");
        File.Delete(_rig.Local("Mono.dll.bytes"));
        File.WriteAllBytes(Path.Combine(_rig.PackageDirectory, "Mono.dll.bytes"), Bytes("Mono.dll.bytes", "package"));
        File.WriteAllBytes(Path.Combine(_rig.PackageDirectory, "System.dll.bytes"), Bytes("System.dll.bytes", "package"));

        RunFetch();

        // Map keys drop the ".bytes" ending: "Mono.dll.bytes" is looked up as "Mono.dll", while
        // "init" stays as it is.
        Assert.False(_rig.Host._assetBytes.ContainsKey("Mono.dll"));
        Assert.Equal(Bytes("Model.dll.bytes", "installed"), _rig.Host._assetBytes["Model.dll"]);
        // An item the installed version does not list still comes from the package.
        Assert.Equal(Bytes("System.dll.bytes", "package"), _rig.Host._assetBytes["System.dll"]);
        Assert.Contains(_rig.Log, l => l.StartsWith("Mono.dll.bytes is not loaded: the installed version lists it", StringComparison.Ordinal));
        // The next update then checks every file on disk and brings the missing one back.
        Assert.True(File.Exists(_rig.Local("MD5.txt.pending")));
    }

    [Fact]
    public void LoadInitAsset_NothingInstalled_ReadsThePackageCopy()
    {
        File.WriteAllBytes(Path.Combine(_rig.PackageDirectory, "Mono.dll.bytes"), Bytes("Mono.dll.bytes", "package"));

        RunFetch();

        Assert.Equal(Bytes("Mono.dll.bytes", "package"), _rig.Host._assetBytes["Mono.dll"]);
    }

    [Fact]
    public void LoadInitAsset_FolderInPlaceOfAnInstalledItem_IsAFailedRead()
    {
        Install("init", "Mono.dll.bytes");
        File.Delete(_rig.Local("Mono.dll.bytes"));
        Directory.CreateDirectory(_rig.Local("Mono.dll.bytes"));
        // With a package copy at hand, a fallback to it would put Mono.dll in the map and fail the
        // test.
        File.WriteAllBytes(Path.Combine(_rig.PackageDirectory, "Mono.dll.bytes"), Bytes("Mono.dll.bytes", "package"));

        RunFetch();

        Assert.False(_rig.Host._assetBytes.ContainsKey("Mono.dll"));
        // One failed read does not keep the other items from loading.
        Assert.Equal(Bytes("init", "installed"), _rig.Host._assetBytes["init"]);
    }
}

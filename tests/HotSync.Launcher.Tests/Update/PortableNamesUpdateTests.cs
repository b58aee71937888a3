/*
 * Each case starts from an installed 1.0.0, then publishes 1.0.1 with one extra manifest name and
 * runs the update again. The constructor does the first install through the rig, and the two
 * theories differ in how the extra name gets in: as a published file, or as an entry written only
 * into the manifest. The callback reports true on both paths, so the log and the local files tell
 * a refusal from an install.
 */
using System.Text;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// A served version whose names some player's system cannot hold as themselves is refused whole, on
/// every system, before any file is fetched; the names the download loop skips, and a name listed twice
/// exactly, do not refuse it.
/// </summary>
public sealed class PortableNamesUpdateTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public PortableNamesUpdateTests()
    {
        // These two names are what the refused rows clash with: "A.txt" with a.txt, and "LEVELS"
        // with the folder that levels/b.txt implies.
        _rig.Server.Publish("1.0.0", Files("old", "a.txt", "levels/b.txt"));
        Assert.Equal([true], _rig.RunAssetUpdate());
    }

    public void Dispose() => _rig.Dispose();

    private static Dictionary<string, byte[]> Files(string tag, params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes($"{tag} content of {n}"));

    [Theory]
    [InlineData("CON.txt", "\"CON.txt\": Windows opens a device")]
    [InlineData("levels/aux.dat", "\"levels/aux.dat\": \"aux.dat\": Windows opens a device")]
    [InlineData("trail.", "\"trail.\": it ends with a dot")]
    [InlineData("A.txt", "\"A.txt\": it is the same file as \"a.txt\"")]
    [InlineData("LEVELS", "\"LEVELS\": it is the same file as \"levels\" (a folder)")]
    [InlineData("what?.txt", "\"what?.txt\": it contains \"?\"")]
    public void AssetUpdate_VersionWithANameSomeSystemCannotHold_IsRefusedWholeAndTheInstalledOnePlays(string name, string reason)
    {
        // Taken before the second run, so names and bytes can both be compared afterwards.
        var before = _rig.LocalFiles().ToDictionary(n => n, n => File.ReadAllBytes(_rig.Local(n)));
        _rig.Server.Publish("1.0.1", Files("new", "a.txt", "levels/b.txt", name));

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Empty(_rig.Downloaded());
        // Single also fails when the refusal is logged twice.
        var refusal = Assert.Single(_rig.Log, l => l.StartsWith("Version 1.0.1 is not installed:", StringComparison.Ordinal));
        Assert.Contains(reason, refusal, StringComparison.Ordinal);
        Assert.Contains("the installed version plays", refusal, StringComparison.Ordinal);
        Assert.Equal(before.Keys, _rig.LocalFiles());
        Assert.All(before, file => Assert.Equal(file.Value, File.ReadAllBytes(_rig.Local(file.Key))));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.txt")]
    [InlineData("levels/../../outside.txt")]
    [InlineData("a.txt")]
    public void AssetUpdate_SkippedOrExactlyRepeatedName_DoesNotRefuseTheVersion(string extra)
    {
        var entries = _rig.Server.Publish("1.0.1", Files("new", "a.txt", "levels/b.txt")).ToList();
        // The copy keeps the first entry's digest and size; only the name changes.
        entries.Add(entries[0] with { FileName = extra });
        _rig.Server.WriteManifest("1.0.1", entries);

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.DoesNotContain(_rig.Log, l => l.Contains("is not installed", StringComparison.Ordinal));
        // The local manifest must match the served one byte for byte, extra entry included.
        Assert.Equal(File.ReadAllBytes(_rig.Server.ManifestPath("1.0.1")), File.ReadAllBytes(_rig.Local("MD5.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_rig.Server.StreamingAssets("1.0.1"), "a.txt")), File.ReadAllBytes(_rig.Local("a.txt")));
    }
}

using System.Text;
using HotSync.Launcher.Reload;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// A launch's update beside the marker a running game leaves when a new version's entry failed: the
/// version it names is not fetched again, and any other version is installed as usual, which ends the mark.
/// </summary>
public sealed class BrokenVersionLaunchTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private BrokenVersionMarker Marker => new(_rig.HotUpdateDirectory);

    private static Dictionary<string, byte[]> Files(string version, params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes($"{n} of {version}"));

    private static string RefusalLine(string version, string markerPath) =>
        $"Version {version} failed to start on this machine ({markerPath}): nothing is downloaded and the installed version plays";

    private Dictionary<string, byte[]> InstalledBytes() => _rig.LocalFiles().ToDictionary(n => n, n => File.ReadAllBytes(_rig.Local(n)));

    [Fact]
    public void AssetUpdate_ServerNamesTheMarkedVersion_DownloadsNothingAndPlaysTheInstalledOne()
    {
        _rig.Server.Publish("1.0.0", Files("1.0.0", "a.txt", "b.txt"));
        _rig.RunAssetUpdate();
        Marker.Mark("1.0.1", "1.0.0");
        var before = InstalledBytes();
        _rig.Server.Publish("1.0.1", Files("1.0.1", "a.txt", "b.txt"));

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.Single(_rig.Log, RefusalLine("1.0.1", Marker.Path));
        Assert.Empty(_rig.Downloaded());
        // Nothing of the marked version was fetched, not even its manifest.
        Assert.DoesNotContain(_rig.Log, l => l.StartsWith("MD5路径：", StringComparison.Ordinal));
        Assert.Equal(before.Keys, InstalledBytes().Keys);
        Assert.All(before, pair => Assert.Equal(pair.Value, File.ReadAllBytes(_rig.Local(pair.Key))));
        Assert.Equal(("1.0.1", "1.0.0"), Marker.Read());
    }

    public static TheoryData<string, string> OtherServerVersions => new()
    {
        // A fix published under a newer number.
        { "a newer fix", "1.0.2" },
        // The publisher took the broken version back and announces the previous one again.
        { "the previous version again", "1.0.0" },
    };

    [Theory]
    [MemberData(nameof(OtherServerVersions))]
    public void AssetUpdate_ServerNamesAnotherVersion_UpdatesAsUsualAndRemovesTheMark(string what, string serverVersion)
    {
        _rig.Server.Publish("1.0.0", Files("1.0.0", "a.txt"));
        _rig.RunAssetUpdate();
        Marker.Mark("1.0.1", "1.0.0");
        _rig.Server.Publish(serverVersion, Files(serverVersion, "a.txt"));

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.DoesNotContain(_rig.Log, l => l.Contains("failed to start on this machine", StringComparison.Ordinal));
        Assert.Equal($"a.txt of {serverVersion}", File.ReadAllText(_rig.Local("a.txt")));
        Assert.True(Marker.Read() is null, $"The mark is still there after {what} was installed.");
        Assert.False(File.Exists(Marker.Path));
    }

    [Fact]
    public void AssetUpdate_AnotherVersionWhoseDownloadFails_KeepsTheMark()
    {
        _rig.Server.Publish("1.0.0", Files("1.0.0", "a.txt"));
        _rig.RunAssetUpdate();
        Marker.Mark("1.0.1", "1.0.0");
        _rig.Server.Publish("1.0.2", Files("1.0.2", "a.txt"));
        File.Delete(Path.Combine(_rig.Server.StreamingAssets("1.0.2"), "a.txt"));

        _rig.RunAssetUpdate();

        Assert.Contains(_rig.Log, l => l.StartsWith("1 download(s) failed", StringComparison.Ordinal));
        Assert.Equal("a.txt of 1.0.0", File.ReadAllText(_rig.Local("a.txt")));
        Assert.Equal(("1.0.1", "1.0.0"), Marker.Read());
    }

    [Fact]
    public void AssetUpdate_MarkerOfAVersionTheServerDoesNotName_LogsWhatALaunchWithoutOneLogs()
    {
        _rig.Server.Publish("1.0.0", Files("1.0.0", "a.txt"));
        _rig.RunAssetUpdate();
        var unmarked = _rig.Log.ToList();
        Assert.False(File.Exists(Marker.Path));
        // The same first launch again in a fresh folder, now with a marker of a version the server does not name.
        Directory.Delete(_rig.HotUpdateDirectory, recursive: true);
        Directory.CreateDirectory(_rig.HotUpdateDirectory);
        Marker.Mark("0.9.9", "0.9.8");

        _rig.RunAssetUpdate();

        Assert.Equal(unmarked, _rig.Log);
        Assert.False(File.Exists(Marker.Path));
    }
}

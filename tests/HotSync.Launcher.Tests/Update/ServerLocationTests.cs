using System.Text;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>How manifest names and the version folder become server locations.</summary>
public sealed class ServerLocationTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AssetUpdate_NamesWithCharactersThatMeanSomethingInALocation_FetchExactlyThoseFiles()
    {
        using var nginx = new NginxServer(_rig.Server.Root, https: false);
        _rig.UseServer(nginx.BaseUrl);
        // "?" would mean something in a location too, but no version may name it: Windows cannot hold it.
        string[] names = ["sub dir/a#1.txt", "100%.txt", "%2e%2e/x.txt", "中文.txt", "a+b&c=d;e.txt"];
        _rig.Server.Publish("1.0.0", names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes("content of " + n)));

        var outcomes = _rig.RunAssetUpdate();

        Assert.Equal([true], outcomes);
        Assert.DoesNotContain(_rig.Log, l => l.EndsWith("下载失败！", StringComparison.Ordinal));
        Assert.All(names, n => Assert.Equal("content of " + n, File.ReadAllText(_rig.Local(n))));
    }

    [Fact]
    public void AssetUpdate_VersionFileWithCarriageReturns_KeepsThemInTheFolderText()
    {
        _rig.Server.Publish("1.0.0", new Dictionary<string, byte[]> { ["a.txt"] = [1] });
        // Splitting at "\n" leaves "1\r", "0\r" and "0\r", hence a "\r" after each number in the
        // expected path.
        _rig.Server.WriteVersionFileText("major=1\r\nminor=0\r\npatch=0\r\n");

        var outcomes = _rig.RunAssetUpdate();

        // The number parses (trailing white space is allowed), but no folder on the server has that name.
        Assert.Contains("MD5路径：file://" + _rig.Server.Root + "/Android/1\r.0\r.0\r/StreamingAssets/MD5.txt", _rig.Log);
        Assert.Equal([false], outcomes);
        Assert.Empty(_rig.LocalFiles());
    }
}

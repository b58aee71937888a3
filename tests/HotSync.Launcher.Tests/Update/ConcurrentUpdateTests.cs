using System.Text;
using HotSync.Launcher.Hosting;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// An update with several downloads at once ends as the same update one at a time does: the same
/// callbacks, the same "开始下载：" lines in the same order, the same failures, and the same files on
/// disk, byte for byte.
/// </summary>
public sealed class ConcurrentUpdateTests
{
    private const int ManyFiles = 60;

    /// <summary>What a reader of the log and of the data folder sees after an update.</summary>
    private sealed record Result(string Outcomes, string Started, string Failures, string Files);

    private static string Name(int i) => i % 3 == 0 ? $"data/sub{i % 4}/f{i:D3}.bin" : $"f{i:D3}.txt";

    private static Dictionary<string, byte[]> Version(string tag, int count, Func<int, bool>? changed = null) =>
        Enumerable.Range(0, count).ToDictionary(Name, i => Encoding.UTF8.GetBytes(
            $"{(changed?.Invoke(i) ?? true ? tag : "v1")} content of {Name(i)}" + new string('.', i * 37)));

    /// <summary>Scenarios, each laying out the server (and what is installed) before the update that is compared.</summary>
    public static TheoryData<string> Scenarios => ["fresh install", "update of some files", "missing and damaged files among many", "a name listed twice"];

    private static void Prepare(UpdateRig rig, string scenario)
    {
        switch (scenario)
        {
            case "fresh install":
                rig.Server.Publish("1.0.0", Version("v1", ManyFiles));
                break;
            case "update of some files":
                rig.Server.Publish("1.0.0", Version("v1", ManyFiles));
                rig.RunAssetUpdate();
                rig.Server.Publish("1.0.1", Version("v2", ManyFiles + 5, i => i % 4 == 1 || i >= ManyFiles));
                break;
            case "missing and damaged files among many":
                rig.Server.Publish("1.0.0", Version("v1", ManyFiles));
                rig.RunAssetUpdate();
                var entries = rig.Server.Publish("1.0.1", Version("v2", ManyFiles)).ToList();
                foreach (var i in new[] { 7, 23, 41 })
                {
                    File.Delete(Path.Combine(rig.Server.StreamingAssets("1.0.1"), entries[i].FileName));
                }
                entries[30] = entries[30] with { Md5 = "0123456789abcdef0123456789abcdef" };
                rig.Server.WriteManifest("1.0.1", entries);
                break;
            case "a name listed twice":
                var listed = rig.Server.Publish("1.0.0", Version("v1", 12)).ToList();
                listed.Insert(3, listed[8]);
                listed.Insert(10, listed[1] with { Md5 = "0123456789abcdef0123456789abcdef" });
                rig.Server.WriteManifest("1.0.0", listed);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(scenario));
        }
    }

    private static Result UpdateWith(int concurrency, string scenario)
    {
        var saved = LauncherSettings.Current;
        using var rig = new UpdateRig();
        try
        {
            // The preparing updates run one at a time; only the compared one uses the concurrency.
            Prepare(rig, scenario);
            LauncherSettings.Current = new LauncherSettings { DownloadConcurrency = concurrency };
            var outcomes = rig.RunAssetUpdate();
            var failures = rig.Log.Where(l => l.EndsWith("下载失败！", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
            var files = rig.LocalFiles().Select(name => $"{name} {AssetServerRoot.Md5Hex(File.ReadAllBytes(rig.Local(name)))}");
            return new Result(string.Join(",", outcomes), string.Join("\n", rig.Downloaded()), string.Join("\n", failures), string.Join("\n", files));
        }
        finally
        {
            LauncherSettings.Current = saved;
        }
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void EightAtOnce_EndsAsOneAtATime(string scenario)
    {
        var oneAtATime = UpdateWith(1, scenario);

        var eightAtOnce = UpdateWith(8, scenario);

        Assert.NotEqual("", oneAtATime.Started);
        Assert.Equal(oneAtATime, eightAtOnce);
    }

    [Fact]
    public void EightAtOnce_FailuresAmongManyFiles_AreLoggedUnderTheirNamesAndKeepTheInstalledVersion()
    {
        var result = UpdateWith(8, "missing and damaged files among many");

        Assert.Equal("True", result.Outcomes);
        // The manifest lists the names in ordinal order; the scenario spoils the entries at these places.
        var listed = Version("v1", ManyFiles).Keys.Order(StringComparer.Ordinal).ToList();
        Assert.Equal(string.Join("\n", new[] { 7, 23, 30, 41 }.Select(i => listed[i] + "下载失败！").Order(StringComparer.Ordinal)), result.Failures);
        // The installed files are still those of 1.0.0; what arrived of 1.0.1 waits in the staging folder.
        Assert.Contains($"{Name(0)} {AssetServerRoot.Md5Hex(Version("v1", ManyFiles)[Name(0)])}", result.Files, StringComparison.Ordinal);
        Assert.Contains("update.staging/" + Name(0), result.Files, StringComparison.Ordinal);
    }
}

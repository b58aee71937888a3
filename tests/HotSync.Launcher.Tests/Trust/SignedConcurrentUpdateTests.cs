using System.Text;
using HotSync.Launcher.Hosting;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>
/// With several downloads at once the manifest's signature is fetched beside the manifest; what the
/// update decides from the two must stay what it decides one request at a time.
/// </summary>
public sealed class SignedConcurrentUpdateTests
{
    /// <summary>What a reader of the log and of the data folder sees after an update.</summary>
    private sealed record Result(string Outcomes, string Errors, string Started, string Files);

    /// <summary>How the server's manifest and its signature are served: intact, or spoiled as a server or cache could.</summary>
    public static TheoryData<string> Servings => ["intact", "missing", "garbage", "other key", "other bytes", "manifest missing"];

    private static Result UpdateWith(int concurrency, string serving)
    {
        var saved = LauncherSettings.Current;
        using var signed = new SignedRig();
        try
        {
            var rig = signed.Rig;
            rig.Server.PublishSigned("1.0.0", Enumerable.Range(0, 20).ToDictionary(i => $"f{i:D2}.txt", i => Encoding.UTF8.GetBytes($"content {i}")), signed.Key);
            var manifest = rig.Server.ManifestPath("1.0.0");
            switch (serving)
            {
                case "intact":
                    break;
                case "manifest missing":
                    File.Delete(manifest);
                    break;
                default:
                    SignedUpdateTests.Spoil(manifest, serving);
                    break;
            }
            LauncherSettings.Current = new LauncherSettings { DownloadConcurrency = concurrency };
            var outcomes = rig.RunAssetUpdate();
            var errors = rig.Log.Where(l => l.StartsWith("The asset update stopped: ", StringComparison.Ordinal))
                .Select(l => l.Replace(rig.Server.Root, "<server>", StringComparison.Ordinal));
            // Each run signs with a key of its own: the signed files are compared by name, the others byte for byte.
            var files = rig.LocalFiles().Select(name => IsSigned(name) ? name : $"{name} {AssetServerRoot.Md5Hex(File.ReadAllBytes(rig.Local(name)))}");
            return new Result(string.Join(",", outcomes), string.Join("\n", errors), string.Join("\n", rig.Downloaded()), string.Join("\n", files));
        }
        finally
        {
            LauncherSettings.Current = saved;
        }
    }

    private static bool IsSigned(string name) => name is "versionInfo.txt" or "MD5.txt" or "MD5.txt.sig";

    [Theory]
    [MemberData(nameof(Servings))]
    public void EightAtOnce_SignatureFetchedBesideTheManifest_EndsAsOneAtATime(string serving)
    {
        var oneAtATime = UpdateWith(1, serving);

        var eightAtOnce = UpdateWith(8, serving);

        Assert.Equal(serving == "intact" ? "True" : "False", oneAtATime.Outcomes);
        Assert.Equal(oneAtATime, eightAtOnce);
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace HotSync.Bench.Latency;

/// <summary>
/// An update across a link delayed 75 ms (and 25 ms) each way between two network namespaces, with
/// the server offering HTTP/2 beside HTTP/1.1 or HTTP/1.1 only: the launcher with one download at a
/// time beside curl fetching the same URLs one after another over one connection, and with eight at
/// once beside curl with up to eight transfers at once; curl asks for the newest protocol the server
/// offers, as the launcher does. Runs as root.
/// </summary>
/// <remarks>
/// Each iteration starts from the same player state, set up before it. An iteration at 150 ms takes
/// up to half a minute, so a case runs one warm-up and three measured iterations. HOTSYNC_LINK_DELAYS
/// (say "75") limits the delays of a run. Two runs must not go side by side: their benchmark processes
/// are built into the same folder, and one run's build replaces the other's.
/// </remarks>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MedianColumn]
public abstract class AcrossLinkBenchmarks
{
    private AcrossLinkRig _rig = null!;

    /// <summary>The delay of each direction, in milliseconds.</summary>
    [ParamsSource(nameof(Delays))]
    public int DelayMs { get; set; }

    /// <summary>True: nginx offers HTTP/2 and HTTP/1.1; false: HTTP/1.1 only.</summary>
    [ParamsAllValues]
    public bool ServerOffersHttp2 { get; set; }

    public static IEnumerable<int> Delays =>
        Environment.GetEnvironmentVariable("HOTSYNC_LINK_DELAYS") is { Length: > 0 } list
            ? list.Split(',').Select(d => int.Parse(d, System.Globalization.CultureInfo.InvariantCulture))
            : [75, 25];

    private string CurlHttp => ServerOffersHttp2 ? "2" : "1.1";

    protected abstract int FileCount { get; }

    protected abstract int FileSize { get; }

    [GlobalSetup]
    public void Setup() => _rig = new AcrossLinkRig(DelayMs, FileCount, FileSize, ServerOffersHttp2);

    [IterationSetup]
    public void ResetPlayer() => _rig.Reset();

    [Benchmark(Baseline = true, Description = "curl, one after another")]
    [BenchmarkCategory("one at a time")]
    public void CurlOneAfterAnother() => _rig.Curl(parallel: false, http: CurlHttp);

    [Benchmark(Description = "launcher, --download-concurrency 1")]
    [BenchmarkCategory("one at a time")]
    public void LauncherOneAtATime() => _rig.Launcher(1);

    [Benchmark(Baseline = true, Description = "curl --parallel-max 8")]
    [BenchmarkCategory("eight at once")]
    public void CurlParallel() => _rig.Curl(parallel: true, http: CurlHttp);

    [Benchmark(Description = "launcher, --download-concurrency 8")]
    [BenchmarkCategory("eight at once")]
    public void LauncherEightAtOnce() => _rig.Launcher(8);

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();
}

/// <summary>200 changed files of 64 KiB each across the delayed link.</summary>
public class ManySmallFilesAcrossLinkBenchmarks : AcrossLinkBenchmarks
{
    protected override int FileCount => 200;

    protected override int FileSize => 64 * 1024;
}

/// <summary>One changed file of 256 MiB across the delayed link.</summary>
public class LargeFileAcrossLinkBenchmarks : AcrossLinkBenchmarks
{
    protected override int FileCount => 1;

    protected override int FileSize => 256 * 1024 * 1024;
}

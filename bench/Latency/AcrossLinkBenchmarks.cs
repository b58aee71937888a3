using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace HotSync.Bench.Latency;

/// <summary>
/// An update across a link delayed 75 ms (and 25 ms) each way between two network namespaces: the
/// launcher with one download at a time beside curl fetching the same URLs one after another over one
/// connection, and with eight at once beside curl with up to eight transfers at once over HTTP/1.1
/// (and, to compare the protocols, over HTTP/2 streams on one connection). Runs as root.
/// </summary>
/// <remarks>
/// Each iteration starts from the same player state, set up before it. An iteration at 150 ms takes
/// up to half a minute, so a case runs one warm-up and three measured iterations.
/// </remarks>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MedianColumn]
public abstract class AcrossLinkBenchmarks
{
    private AcrossLinkRig _rig = null!;

    /// <summary>The delay of each direction, in milliseconds.</summary>
    [Params(75, 25)]
    public int DelayMs { get; set; }

    protected abstract int FileCount { get; }

    protected abstract int FileSize { get; }

    [GlobalSetup]
    public void Setup() => _rig = new AcrossLinkRig(DelayMs, FileCount, FileSize);

    [IterationSetup]
    public void ResetPlayer() => _rig.Reset();

    [Benchmark(Baseline = true, Description = "curl, one after another (HTTP/1.1)")]
    [BenchmarkCategory("one at a time")]
    public void CurlOneAfterAnother() => _rig.Curl(parallel: false, http: "1.1");

    [Benchmark(Description = "launcher, --download-concurrency 1")]
    [BenchmarkCategory("one at a time")]
    public void LauncherOneAtATime() => _rig.Launcher(1);

    [Benchmark(Baseline = true, Description = "curl --parallel-max 8 (HTTP/1.1)")]
    [BenchmarkCategory("eight at once")]
    public void CurlParallel() => _rig.Curl(parallel: true, http: "1.1");

    [Benchmark(Description = "curl --parallel-max 8 (HTTP/2)")]
    [BenchmarkCategory("eight at once")]
    public void CurlParallelHttp2() => _rig.Curl(parallel: true, http: "2");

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

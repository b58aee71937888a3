using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace HotSync.Bench.Latency;

/// <summary>
/// The launch after a 256 MiB update was cut off at 80 % (the launcher killed then), across a link
/// delayed 75 ms each way: the launcher continuing its kept bytes beside curl <c>--continue-at -</c>
/// fetching the same URLs (version file, manifest, signature, then the rest of the file) over one
/// connection from a file holding as many bytes; and, for scale, the launcher fetching the whole file as
/// every launch did before, beside curl doing that (the launcher's own cost over curl's, without resume). The bytes nginx sent each run are printed at the end
/// (and written to BenchmarkDotNet.Artifacts/resume-bytes.txt). Runs as root.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[MedianColumn]
public class ResumeAcrossLinkBenchmarks
{
    private readonly Dictionary<string, List<long>> _bytes = [];
    private ResumeRig _rig = null!;
    private string _last = "";

    /// <summary>True: nginx offers HTTP/2 and HTTP/1.1; false: HTTP/1.1 only. curl asks for the newest offered, as the launcher does.</summary>
    [Params(true)]
    public bool ServerOffersHttp2 { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = new ResumeRig(75, ServerOffersHttp2);

    [IterationSetup(Targets = [nameof(CurlContinues), nameof(LauncherContinues)])]
    public void ResetPlayer() => _rig.Reset();

    [IterationSetup(Targets = [nameof(CurlWholeFile), nameof(LauncherWithoutKeptBytes)])]
    public void ResetPlayerUncut() => _rig.Reset(cut: false);

    [Benchmark(Baseline = true, Description = "curl --continue-at -, one after another")]
    public void CurlContinues()
    {
        _last = "curl --continue-at -";
        _rig.Curl();
    }

    [Benchmark(Description = "launcher, the next launch continuing the kept bytes")]
    public void LauncherContinues()
    {
        _last = "launcher";
        _rig.Launcher();
    }

    [Benchmark(Description = "curl, nothing kept: the whole file")]
    public void CurlWholeFile()
    {
        _last = "curl, nothing kept";
        _rig.Curl();
    }

    [Benchmark(Description = "launcher, nothing kept (as before: the whole file)")]
    public void LauncherWithoutKeptBytes()
    {
        _last = "launcher, nothing kept";
        _rig.Launcher();
    }

    [IterationCleanup]
    public void CountBytes()
    {
        if (!_bytes.TryGetValue(_last, out var list))
        {
            _bytes[_last] = list = [];
        }
        list.Add(_rig.BytesSentSinceReset());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var missing = ResumeRig.FileSize - _rig.KeptBytes;
        var lines = new List<string>
        {
            FormattableString.Invariant($"file {ResumeRig.FileSize} bytes, kept by the cut launch {_rig.KeptBytes} ({100.0 * _rig.KeptBytes / ResumeRig.FileSize:0.0} %), missing {missing}"),
        };
        lines.AddRange(_bytes.Select(kv => FormattableString.Invariant(
            $"{kv.Key}: nginx sent {string.Join(", ", kv.Value)} bytes per run (the missing bytes plus {kv.Value.Max() - missing} at most)")));
        foreach (var line in lines)
        {
            Console.WriteLine("// resume bytes: " + line);
        }
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        File.AppendAllLines(Path.Combine("BenchmarkDotNet.Artifacts", "resume-bytes.txt"),
            [DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture), .. lines]);
        _rig.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace HotSync.Bench.DevLoop;

/// <summary>
/// The developer's loop for the sample game: from saving a one-line change in the view module
/// (samples/game/Mono) to the new code drawing in the running game, beside a plain "dotnet build" of
/// that module, and beside .NET's own two ways on a small console program (<see cref="HotReloadPeers"/>):
/// hot reload of a method body under "dotnet watch", and a plain build and restart. Each iteration is
/// one save, which "hotsync dev" (as scripts/dev.sh runs it) compiles and publishes in its one process;
/// the loop's split into build, publish, detection and reload is printed at the end of its process.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench -- --filter '*DevLoop*'</c>. It edits and restores
/// samples/game/Mono/Sky.cs in this checkout, so nothing else should build the game meanwhile.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MedianColumn]
[MinColumn]
[MaxColumn]
public class DevLoopBenchmarks
{
    private readonly List<(double Build, double Publish, double Detection, double Reload)> _phases = [];
    private DevLoopSession? _session;
    private HotReloadPeers? _peers;

    [GlobalSetup(Target = nameof(PlainBuild))]
    public void SetupBuild() => _session = new DevLoopSession(watching: false);

    [GlobalSetup(Target = nameof(SaveToDrawn))]
    public void SetupLoop() => _session = new DevLoopSession(watching: true);

    [GlobalSetup(Targets = [nameof(HotReload), nameof(BuildAndRestart)])]
    public void SetupPeers() => _peers = new HotReloadPeers();

    [Benchmark(Description = ".NET hot reload (dotnet watch): a method body changed to the new text printed")]
    public void HotReload() => _peers!.HotReload();

    [Benchmark(Baseline = true, Description = "plain build and restart: a method body changed, dotnet build, started to the new text printed")]
    public void BuildAndRestart() => _peers!.BuildAndRestart();

    [Benchmark(Description = "dotnet build of the view module after a one-line change")]
    public void PlainBuild()
    {
        _session!.Save();
        _session.PlainBuild();
    }

    [Benchmark(Description = "dev loop: save a one-line change in the view module to its first frame drawn")]
    public void SaveToDrawn()
    {
        var saved = Stopwatch.GetTimestamp();
        _session!.Save();
        _phases.Add(_session.Turn(saved));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session?.Dispose();
        _peers?.Dispose();
        if (_phases.Count == 0)
        {
            return;
        }
        // The warm-up turns come first; the measured ones are the last ten.
        var measured = _phases.TakeLast(10).ToList();
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted[sorted.Count / 2];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// dev loop phases, median of {measured.Count} turns (ms): build {Median(measured.Select(p => p.Build)):F0}, publish {Median(measured.Select(p => p.Publish)):F0}, "
            + $"detection {Median(measured.Select(p => p.Detection)):F0}, reload {Median(measured.Select(p => p.Reload)):F0}"));
        foreach (var (build, publish, detection, reload) in measured)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// turn: build {build:F0}, publish {publish:F0}, detection {detection:F0}, reload {reload:F0}"));
        }
    }
}

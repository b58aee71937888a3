using HotSync.Platform.IO;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Real SIGKILLs at seeded random moments of an update (from nothing and from 1.0.0, with one transfer at
/// a time and with eight at once, and building files from chunks), each followed by a launch without faults, which must finish the update.
/// </summary>
public sealed class KillSweepTests(SharedCrashSite shared, ITestOutputHelper output) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    private const int KillsPerStart = 100;
    private const int Seed = 20261223;

    /// <summary>Kills that take their delays from one trace of the update.</summary>
    private const int KillsPerTrace = 20;

    [Theory]
    [InlineData(StartingPoint.FreshInstall, 1)]
    [InlineData(StartingPoint.Upgrade, 1)]
    [InlineData(StartingPoint.FreshInstall, 8)]
    [InlineData(StartingPoint.Upgrade, 8)]
    [InlineData(StartingPoint.FreshInstall, 8, true)]
    public void KillAtRandomMoments_NextLaunch_EntersWithEveryListedFileIntactAndNothingLeftOrTouched(StartingPoint start, int downloadConcurrency, bool chunked = false)
    {
        var name = Sweep.Name($"kill-{start}{(chunked ? "-chunked" : "")}", downloadConcurrency);
        var random = new Random(Seed + (int)start);
        // Process start-up included, up to a little past the update's end, so some kills find it done. The
        // trace is a launch like the killed ones (unpaced, ending soon after the update), so the delays
        // follow the update's own time rather than a fixed frame budget. Each batch of kills has a trace of
        // its own, taken while the batch before it runs: the load of the machine, and the update's time with
        // it, changes as the sweeps beside this one come and go.
        var moments = Enumerable.Range(0, KillsPerStart).Select(i => (Case: i, Fraction: random.NextDouble() * 1.2)).ToArray();
        var traces = Enumerable.Range(0, (KillsPerStart + KillsPerTrace - 1) / KillsPerTrace)
            .Select(_ => new Lazy<TimeSpan>(() => _site.Trace(start, downloadConcurrency, chunked).UpdateTime)).ToArray();
        var killedInUpdate = 0;

        var (problems, elapsed) = Sweep.Run(moments, kill => _site.InCase($"{name}-{kill.Case}", start, folder =>
        {
            var batch = kill.Case / KillsPerTrace;
            if (kill.Case % KillsPerTrace == 0 && batch + 1 < traces.Length)
            {
                // The first kill of a batch starts the next batch's trace (cases start in order).
                _ = Task.Run(() => traces[batch + 1].Value);
            }
            var delay = kill.Fraction * traces[batch].Value;
            if (RunAndKill(_site.Arguments(folder.DataPath, downloadConcurrency: downloadConcurrency, chunked: chunked), delay))
            {
                Interlocked.Increment(ref killedInUpdate);
            }
            if (folder.OneVersionProblem(_site) is { } mixed)
            {
                return $"kill {kill.Case} after {delay.TotalMilliseconds:0} ms: {mixed}";
            }
            var next = _site.Launch(folder.DataPath, downloadConcurrency: downloadConcurrency, chunked: chunked);
            return folder.ProblemAfterRecovery(next, _site) is { } problem
                ? $"kill {kill.Case} after {delay.TotalMilliseconds:0} ms: {problem}"
                : null;
        }));
        var updateTimes = traces.Where(t => t.IsValueCreated).Select(t => t.Value).DefaultIfEmpty().ToArray();

        Sweep.Report(output, Sweep.Name($"kills-{start}{(chunked ? "-chunked" : "")}", downloadConcurrency), FormattableString.Invariant(
            $"SIGKILL at random moments from {start}{Sweep.Transfers(downloadConcurrency)}{(chunked ? ", chunked" : "")} (seed {Seed + (int)start}, update ≈ {updateTimes.Min().TotalMilliseconds:0} to {updateTimes.Max().TotalMilliseconds:0} ms): {KillsPerStart} kills, {killedInUpdate} of them before the update had released its lock, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
        Assert.True(killedInUpdate >= KillsPerStart / 2, $"only {killedInUpdate} of {KillsPerStart} kills came before the update's end");
    }

    /// <summary>
    /// Starts the launcher (with the trace on, to tell when its update ended) and sends it SIGKILL after
    /// <paramref name="delay"/>; true when the kill came before the update released its lock.
    /// </summary>
    private static bool RunAndKill(IEnumerable<string> args, TimeSpan delay)
    {
        using var process = TracedLauncher.Start(args);
        var output = process.StandardOutput.ReadToEndAsync();
        var trace = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(delay))
        {
            // Process.Kill is SIGKILL on Unix: no handler, no finally block, no flush runs in the launcher.
            process.Kill();
        }
        process.WaitForExit();
        output.Wait();
        return !trace.Result.Contains(FaultPoints.NotePrefix, StringComparison.Ordinal)
            || !trace.Result.Contains(": lock released ", StringComparison.Ordinal);
    }
}

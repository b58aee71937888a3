using HotSync.Platform.IO;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Real SIGKILLs at seeded random moments of an update (from nothing and from 1.0.0), each followed by
/// a launch without faults, which must finish the update.
/// </summary>
[Collection(CrashSiteCollection.Name)]
public sealed class KillSweepTests(CrashSite site, ITestOutputHelper output)
{
    private const int KillsPerStart = 100;
    private const int Seed = 20261223;

    [Theory]
    [InlineData(StartingPoint.FreshInstall)]
    [InlineData(StartingPoint.Upgrade)]
    public void KillAtRandomMoments_NextLaunch_EntersWithEveryListedFileIntactAndNothingLeftOrTouched(StartingPoint start)
    {
        var (_, updateTime) = site.Trace(start);
        var random = new Random(Seed + (int)start);
        // Process start-up included, up to a little past the update's end, so some kills find it done. The
        // trace is a launch like the killed ones (unpaced, ending soon after the update), so the delays
        // follow the update's own time rather than a fixed frame budget.
        var delays = Enumerable.Range(0, KillsPerStart)
            .Select(i => (Case: i, Delay: TimeSpan.FromMilliseconds(random.NextDouble() * updateTime.TotalMilliseconds * 1.2))).ToArray();
        var killedInUpdate = 0;

        var (problems, elapsed) = Sweep.Run(delays, kill => site.InCase($"kill-{start}-{kill.Case}", start, folder =>
        {
            if (RunAndKill(site.Arguments(folder.DataPath), kill.Delay))
            {
                Interlocked.Increment(ref killedInUpdate);
            }
            if (folder.OneVersionProblem(site) is { } mixed)
            {
                return $"kill {kill.Case} after {kill.Delay.TotalMilliseconds:0} ms: {mixed}";
            }
            var next = site.Launch(folder.DataPath);
            return folder.ProblemAfterRecovery(next, site) is { } problem
                ? $"kill {kill.Case} after {kill.Delay.TotalMilliseconds:0} ms: {problem}"
                : null;
        }));

        Sweep.Report(output, $"kills-{start}", FormattableString.Invariant(
            $"SIGKILL at random moments from {start} (seed {Seed + (int)start}, update ≈ {updateTime.TotalMilliseconds:0} ms): {KillsPerStart} kills, {killedInUpdate} of them before the update had released its lock, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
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

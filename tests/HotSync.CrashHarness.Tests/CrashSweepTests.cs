namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Ends the launcher at every counted step of an update in turn (file created, written, flushed,
/// renamed, deleted, directory created, request sent), then launches again without faults; with one
/// transfer at a time and with eight at once.
/// </summary>
public sealed class CrashSweepTests(SharedCrashSite shared, ITestOutputHelper output) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    [Theory]
    [InlineData(StartingPoint.FreshInstall, 1)]
    [InlineData(StartingPoint.Upgrade, 1)]
    [InlineData(StartingPoint.FreshInstall, 8)]
    [InlineData(StartingPoint.Upgrade, 8)]
    public void CrashAtEveryStep_NextLaunch_EntersWithEveryListedFileIntactAndNothingLeftOrTouched(StartingPoint start, int downloadConcurrency)
    {
        var (steps, _) = _site.Trace(start, downloadConcurrency);
        Assert.True(steps.Count >= 20, $"only {steps.Count} steps");
        var name = Sweep.Name($"crash-{start}", downloadConcurrency);
        var crashes = 0;

        var (problems, elapsed) = Sweep.Run(steps, step => _site.InCase($"{name}-{step.Number}", start, folder =>
        {
            var crashed = _site.Launch(folder.DataPath, $"crash@{step.Number}", downloadConcurrency: downloadConcurrency);
            // With transfers side by side the steps come in another order at each run, and may be fewer than
            // the trace's: step k is then some step of the update, or past its end (the launch finished it).
            var where = downloadConcurrency == 1
                ? $"crash at step {step.Number} ({step.Kind} {step.Target})"
                : $"crash at step {step.Number} of {steps.Count}, {downloadConcurrency} transfers at once";
            var ended = crashed.Result.ExitCode != 0 && crashed.Result.StandardError.Contains($"<- crash@{step.Number}", StringComparison.Ordinal);
            if (!ended && (downloadConcurrency == 1 || !crashed.EnteredGame))
            {
                return $"{where}: the process was not ended there\n{crashed}";
            }
            if (ended)
            {
                Interlocked.Increment(ref crashes);
            }
            if (folder.OneVersionProblem(_site, crashed) is { } mixed)
            {
                return $"{where}: after the crash, {mixed}";
            }
            var next = _site.Launch(folder.DataPath, downloadConcurrency: downloadConcurrency);
            return folder.ProblemAfterRecovery(next, _site) is { } problem ? $"{where}: {problem}" : null;
        }));

        Sweep.Report(output, name, FormattableString.Invariant(
            $"crash sweep from {start}{Sweep.Transfers(downloadConcurrency)}: {steps.Count} steps ({Summary(steps)}), {crashes} crashes, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }

    /// <summary>How many steps of each kind, for the report.</summary>
    internal static string Summary(IEnumerable<TraceStep> steps) =>
        string.Join(", ", steps.GroupBy(s => s.Kind).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}"));
}

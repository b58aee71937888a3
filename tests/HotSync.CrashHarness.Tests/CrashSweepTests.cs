namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Ends the launcher at every counted step of an update in turn (file created, written, flushed,
/// renamed, deleted, directory created, request sent), then launches again without faults.
/// </summary>
[Collection(CrashSiteCollection.Name)]
public sealed class CrashSweepTests(CrashSite site, ITestOutputHelper output)
{
    [Theory]
    [InlineData(StartingPoint.FreshInstall)]
    [InlineData(StartingPoint.Upgrade)]
    public void CrashAtEveryStep_NextLaunch_EntersWithEveryListedFileIntactAndNothingLeftOrTouched(StartingPoint start)
    {
        var (steps, _) = site.Trace(start);
        Assert.True(steps.Count >= 20, $"only {steps.Count} steps");

        var (problems, elapsed) = Sweep.Run(steps, step => site.InCase($"crash-{start}-{step.Number}", start, folder =>
        {
            var crashed = site.Launch(folder.DataPath, $"crash@{step.Number}");
            var where = $"crash at step {step.Number} ({step.Kind} {step.Target})";
            if (crashed.Result.ExitCode == 0 || !crashed.Result.StandardError.Contains($"<- crash@{step.Number}", StringComparison.Ordinal))
            {
                return $"{where}: the process was not ended there\n{crashed}";
            }
            if (folder.OneVersionProblem(site) is { } mixed)
            {
                return $"{where}: after the crash, {mixed}";
            }
            var next = site.Launch(folder.DataPath);
            return folder.ProblemAfterRecovery(next, site) is { } problem ? $"{where}: {problem}" : null;
        }));

        Sweep.Report(output, $"crash-{start}", FormattableString.Invariant(
            $"crash sweep from {start}: {steps.Count} steps ({Summary(steps)}), {steps.Count} crashes, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }

    /// <summary>How many steps of each kind, for the report.</summary>
    internal static string Summary(IEnumerable<TraceStep> steps) =>
        string.Join(", ", steps.GroupBy(s => s.Kind).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key}"));
}

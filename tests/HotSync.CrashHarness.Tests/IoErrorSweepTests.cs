namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Fails the step k of an update from 1.0.0 with a full disk or a denied access, once or at every step
/// from k on, for every k: the launch must come through it without a broken file and the next launch
/// without faults must finish the update.
/// </summary>
[Collection(CrashSiteCollection.Name)]
public sealed class IoErrorSweepTests(CrashSite site, ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IoErrorAtEveryStep_LaunchKeepsFilesWholeAndTheNextLaunchFinishes(bool fromStepOn)
    {
        const StartingPoint start = StartingPoint.Upgrade;
        var (steps, _) = site.Trace(start);

        var (problems, elapsed) = Sweep.Run(steps, step =>
        {
            // Both errors at every k: disk full on odd steps and access denied on even ones, the other way round from step k on.
            var diskFull = step.Number % 2 == (fromStepOn ? 0 : 1);
            var plan = $"{(diskFull ? "enospc" : "eacces")}@{step.Number}{(fromStepOn ? "+" : "")}";
            var where = $"{plan} ({step.Kind} {step.Target})";
            return site.InCase($"io-{fromStepOn}-{step.Number}", start, folder =>
            {
                var failing = site.Launch(folder.DataPath, plan);
                if (failing.Result.ExitCode != 0)
                {
                    return $"{where}: the launch did not end normally\n{failing}";
                }
                if (folder.ProblemWithoutBrokenFiles(site) is { } broken)
                {
                    return $"{where}: {broken}";
                }
                if (!failing.EnteredGame && !failing.Result.ToString().Contains("(injected at step", StringComparison.Ordinal))
                {
                    return $"{where}: the game was not entered and no error says why\n{failing}";
                }
                var next = site.Launch(folder.DataPath);
                return folder.ProblemAfterRecovery(next, site) is { } problem ? $"{where}, then a launch without faults: {problem}" : null;
            });
        });

        Sweep.Report(output, $"io-errors-{(fromStepOn ? "from-step-on" : "once")}", FormattableString.Invariant(
            $"I/O errors {(fromStepOn ? "at every step from k on" : "once at step k")}, from {start}: {steps.Count} steps, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }
}

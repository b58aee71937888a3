namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Fails the step k of an update from 1.0.0 with a full disk or a denied access, once or at every step
/// from k on, for every k: the launch must come through it without a broken file and the next launch
/// without faults must finish the update; with one transfer at a time and with eight at once.
/// </summary>
public sealed class IoErrorSweepTests(SharedCrashSite shared, ITestOutputHelper output) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 8)]
    [InlineData(true, 8)]
    public void IoErrorAtEveryStep_LaunchKeepsFilesWholeAndTheNextLaunchFinishes(bool fromStepOn, int downloadConcurrency)
    {
        const StartingPoint start = StartingPoint.Upgrade;
        var (steps, _) = _site.Trace(start, downloadConcurrency);
        var name = Sweep.Name($"io-{fromStepOn}", downloadConcurrency);

        var (problems, elapsed) = Sweep.Run(steps, step =>
        {
            // Both errors at every k: disk full on odd steps and access denied on even ones, the other way round from step k on.
            var diskFull = step.Number % 2 == (fromStepOn ? 0 : 1);
            var plan = $"{(diskFull ? "enospc" : "eacces")}@{step.Number}{(fromStepOn ? "+" : "")}";
            // With transfers side by side the steps come in another order at each run: step k is some step.
            var where = downloadConcurrency == 1 ? $"{plan} ({step.Kind} {step.Target})" : $"{plan} of {steps.Count} steps, {downloadConcurrency} transfers at once";
            return _site.InCase($"{name}-{step.Number}", start, folder =>
            {
                var failing = _site.Launch(folder.DataPath, plan, downloadConcurrency: downloadConcurrency);
                if (failing.Result.ExitCode != 0)
                {
                    return $"{where}: the launch did not end normally\n{failing}";
                }
                if (folder.ProblemWithoutBrokenFiles(_site, failing) is { } broken)
                {
                    return $"{where}: {broken}";
                }
                if (!failing.EnteredGame && !failing.Result.ToString().Contains("(injected at step", StringComparison.Ordinal))
                {
                    return $"{where}: the game was not entered and no error says why\n{failing}";
                }
                var next = _site.Launch(folder.DataPath, downloadConcurrency: downloadConcurrency);
                return folder.ProblemAfterRecovery(next, _site) is { } problem ? $"{where}, then a launch without faults: {problem}" : null;
            });
        });

        Sweep.Report(output, Sweep.Name($"io-errors-{(fromStepOn ? "from-step-on" : "once")}", downloadConcurrency), FormattableString.Invariant(
            $"I/O errors {(fromStepOn ? "at every step from k on" : "once at step k")}, from {start}{Sweep.Transfers(downloadConcurrency)}: {steps.Count} steps, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }
}

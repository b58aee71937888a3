using HotSync.Platform.IO;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// A crash in the middle of the switch's renames, then a launch that takes one of the early exits that
/// play before any update runs, then a clean launch. After each launch the files are one whole version,
/// or a journal is there and the launch did not enter; a launch that entered never had a journal.
/// </summary>
/// <remarks>
/// Sampled: the first, the middle and the last rename of the switch after the journal's, each with every
/// early exit this harness can make on its own (the version marked broken, the server unreachable), so
/// that the sweep stays a few seconds long.
/// </remarks>
public sealed class SecondFaultyLaunchTests(SharedCrashSite shared, ITestOutputHelper output) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    public enum EarlyExit
    {
        VersionMarkedBroken,
        ServerUnreachable,
    }

    [Fact]
    public void CrashInTheSwitch_ThenAnEarlyExit_NeverEntersMixedFilesAndACleanLaunchFinishes()
    {
        var (steps, _) = _site.Trace(StartingPoint.Upgrade);
        var journal = steps.Last(s => s.Kind == FaultStep.Rename && s.Target.EndsWith("update.journal", StringComparison.Ordinal));
        var moves = steps.Where(s => s.Number > journal.Number && s.Kind == FaultStep.Rename).ToArray();
        Assert.True(moves.Length >= 3, $"only {moves.Length} renames after the journal");
        TraceStep[] sampled = [moves[0], moves[moves.Length / 2], moves[^1]];
        var cases = sampled.SelectMany(step => Enum.GetValues<EarlyExit>().Select(exit => (Step: step, Exit: exit)));

        var (problems, elapsed) = Sweep.Run(cases, c => _site.InCase($"second-{c.Step.Number}-{c.Exit}", StartingPoint.Upgrade, folder =>
        {
            var where = $"crash at step {c.Step.Number} ({c.Step.Target}), then {c.Exit}";
            var crashed = _site.Launch(folder.DataPath, $"crash@{c.Step.Number}");
            if (!File.Exists(Path.Combine(folder.HotUpdateDirectory, "update.journal")))
            {
                return $"{where}: the crash left no journal\n{crashed}";
            }
            if (c.Exit == EarlyExit.VersionMarkedBroken)
            {
                File.WriteAllText(Path.Combine(folder.HotUpdateDirectory, "version.broken"), CrashSite.NewVersion + "\n" + CrashSite.OldVersion + "\n");
            }
            var early = c.Exit == EarlyExit.ServerUnreachable
                ? new Launch(HotSync.TestSupport.LauncherProcess.Run(Unreachable(_site.Arguments(folder.DataPath)), TimeSpan.FromSeconds(90)))
                : _site.Launch(folder.DataPath);
            if (Problem(folder, early) is { } problem)
            {
                return $"{where}: {problem}";
            }
            File.Delete(Path.Combine(folder.HotUpdateDirectory, "version.broken"));
            var clean = _site.Launch(folder.DataPath);
            return folder.ProblemAfterRecovery(clean, _site) is { } after ? $"{where}, then a clean launch: {after}" : null;
        }));

        Sweep.Report(output, "second-faulty-launch", FormattableString.Invariant(
            $"second faulty launch: {sampled.Length} switch steps x {Enum.GetValues<EarlyExit>().Length} early exits, {problems.Count} failures, {elapsed.TotalSeconds:0} s"));
        Assert.True(problems.Count == 0, string.Join("\n\n", problems));
    }

    /// <summary>Null when the launch left one whole version, or left the journal and did not enter; a launch that entered must have left none.</summary>
    private string? Problem(PlayerFolder folder, Launch launch)
    {
        var journalLeft = File.Exists(Path.Combine(folder.HotUpdateDirectory, "update.journal"));
        if (launch.EnteredGame && journalLeft)
        {
            return "the game was entered while a journal was there:\n" + launch;
        }
        if (!journalLeft && folder.OneVersionProblem(_site) is { } mixed)
        {
            return $"{mixed}\n{launch}";
        }
        return null;
    }

    /// <summary>The arguments with the asset server's address replaced by a loopback port nothing listens on.</summary>
    private static List<string> Unreachable(IReadOnlyList<string> arguments)
    {
        var list = arguments.ToList();
        list[list.IndexOf("--asset-url") + 1] = "https://127.0.0.1:9";
        return list;
    }
}

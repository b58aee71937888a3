using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// A crash in the middle of the switch's renames, then a launch that takes one of the early exits that
/// play before any update runs, then a clean launch. After each launch the files are one whole version,
/// or a journal is there and the launch did not enter; a launch that entered never had a journal.
/// </summary>
/// <remarks>
/// Sampled: the first, the middle and the last rename of the switch after the journal's, each with every
/// early exit, so that the sweep stays short (a held lock alone costs the launcher's 10 s wait).
/// </remarks>
public sealed class SecondFaultyLaunchTests(SharedCrashSite shared, ITestOutputHelper output) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    public enum EarlyExit
    {
        MetadataExpired,
        FrameworkRefused,
        VersionMarkedBroken,
        DataFolderNotWritable,
        HotUpdateFolderNotWritable,
        LockHeldElsewhere,
        ServerUnreachable,
        NoNetwork,
    }

    [Fact]
    public void CrashInTheSwitch_ThenAnEarlyExit_NeverEntersMixedFilesAndACleanLaunchFinishes()
    {
        var (steps, _) = _site.Trace(StartingPoint.Upgrade);
        var journal = steps.Last(s => s.Kind == FaultStep.Rename && s.Target.EndsWith("update.journal", StringComparison.Ordinal));
        // The journal's rename reaches the disk before the first move: a power cut cannot lose it.
        Assert.Equal(FaultStep.Flush, steps.First(s => s.Number > journal.Number).Kind);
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
            var early = EarlyLaunch(folder, c.Exit);
            if (early is null)
            {
                return null;
            }
            var text = early.Result.StandardOutput + early.Result.StandardError;
            if (Sign(c.Exit) is { } sign && !text.Contains(sign, StringComparison.Ordinal))
            {
                return $"{where}: the launch did not take that exit (no \"{sign}\")\n{early}";
            }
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

    /// <summary>A launch that takes <paramref name="exit"/>; null when this machine cannot make that exit (no private mounts).</summary>
    private Launch? EarlyLaunch(PlayerFolder folder, EarlyExit exit)
    {
        var arguments = _site.Arguments(folder.DataPath);
        switch (exit)
        {
            case EarlyExit.MetadataExpired:
                return _site.Launch(folder.DataPath, server: _site.Variant("expired", c => c with { ExpiresUtc = DateTimeOffset.UtcNow.AddDays(-2) }));
            case EarlyExit.FrameworkRefused:
                return _site.Launch(folder.DataPath, server: _site.Variant("framework", c => c with { HotSync = "999.0.0" }));
            case EarlyExit.DataFolderNotWritable or EarlyExit.HotUpdateFolderNotWritable:
                if (!PrivateMounts.Available)
                {
                    return null;
                }
                var readOnly = exit == EarlyExit.DataFolderNotWritable ? folder.DataPath : folder.HotUpdateDirectory;
                return new Launch(LauncherProcess.Run(arguments, TimeSpan.FromSeconds(90), wrapper: PrivateMounts.ReadOnly(readOnly)));
            case EarlyExit.LockHeldElsewhere:
                using (HoldLock(folder))
                {
                    return _site.Launch(folder.DataPath);
                }
            case EarlyExit.ServerUnreachable:
                return new Launch(LauncherProcess.Run(Unreachable(arguments), TimeSpan.FromSeconds(90)));
            case EarlyExit.NoNetwork:
                return new Launch(LauncherProcess.Run([.. arguments, "--offline"], TimeSpan.FromSeconds(90)));
            default:
                return _site.Launch(folder.DataPath);
        }
    }

    /// <summary>What the launch logs when it takes <paramref name="exit"/> with a journal left behind.</summary>
    private static string? Sign(EarlyExit exit) => exit switch
    {
        EarlyExit.MetadataExpired => "The server's metadata has expired",
        EarlyExit.FrameworkRefused => "needs HotSync 999.0.0",
        EarlyExit.VersionMarkedBroken => "failed to start on this machine",
        EarlyExit.DataFolderNotWritable or EarlyExit.HotUpdateFolderNotWritable => "The installed version is not played",
        EarlyExit.LockHeldElsewhere => "Another launcher is updating",
        EarlyExit.ServerUnreachable => "Finishing the switch to version",
        _ => null,
    };

    /// <summary>The update lock held as another launcher holds it: open, with no sharing.</summary>
    private static FileStream HoldLock(PlayerFolder folder) =>
        new(Path.Combine(folder.HotUpdateDirectory, "update.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    /// <summary>Null when the launch left one whole version, or left the journal and did not enter; a launch that entered must have left none.</summary>
    private string? Problem(PlayerFolder folder, Launch launch)
    {
        var journalLeft = File.Exists(Path.Combine(folder.HotUpdateDirectory, "update.journal"));
        if (launch.EnteredGame && journalLeft)
        {
            return "the game was entered while a journal was there:\n" + launch;
        }
        if (!journalLeft && folder.OneVersionProblem(_site, launch) is { } mixed)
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

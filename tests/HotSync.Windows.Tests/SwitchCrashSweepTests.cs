using HotSync.Platform.IO;

namespace HotSync.Windows.Tests;

/// <summary>
/// The Windows launcher killed (TerminateProcess) at every step of the switch from 1.0.0 to 1.0.1, and
/// at every step of the roll-forward that the next launch makes of a switch cut off: each faulty launch
/// leaves one whole version or the journal that finishes it, and the next launch enters 1.0.1 whole.
/// </summary>
/// <remarks>
/// Sampled, as a Wine launch costs about a second: the update's downloads and requests are swept by the
/// Linux crash harness on the same code, so here the sweep runs from the last transfer's arrival to the
/// end of the switch (its flushes, journal and renames over installed files, the Windows choices), and the
/// roll-forward from the state with the most left to do (journal written, nothing moved).
/// </remarks>
public sealed class SwitchCrashSweepTests(SharedWindowsSite shared) : IClassFixture<SharedWindowsSite>
{
    private static readonly ParallelOptions s_parallel = new() { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 3) };

    private readonly WindowsSite _site = shared.Site;

    [Fact]
    public void CrashAtEveryStepOfTheSwitch_LeavesOneWholeVersionAndTheNextLaunchFinishes()
    {
        var trace = _site.Launch(_site.NewCase(_site.UpgradeTemplate), "new", "trace");
        Assert.True(trace.EnteredGame, trace.ToString());
        var steps = trace.Steps;
        // The paths of every step are Windows' own: no "/" in a file path (locations of requests aside).
        Assert.All(steps.Where(s => s.Kind != FaultStep.Request), s => Assert.DoesNotContain('/', s.Target));
        var lastTransfer = steps.Last(s => s.Kind == FaultStep.Request && s.Target.StartsWith("http", StringComparison.Ordinal)).Number;
        var switchEnd = steps.Last(s => s.Kind == FaultStep.Delete).Number;
        Assert.Contains(steps, s => s.Kind == FaultStep.Flush && s.Number > lastTransfer);
        var sweep = Enumerable.Range((int)lastTransfer + 1, (int)(switchEnd - lastTransfer)).ToList();

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(sweep, s_parallel, step =>
        {
            if (CrashThenRecover(_site.NewCase(_site.UpgradeTemplate), step) is { } problem)
            {
                failures.Add($"crash@{step} ({steps.First(s => s.Number == step).Kind}): {problem}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void CrashAtEveryStepOfTheRollForward_TheLaunchAfterFinishesTheSwitch()
    {
        // Cut off right after the journal's rename: the switch is decided and nothing is moved yet.
        var trace = _site.Launch(_site.NewCase(_site.UpgradeTemplate), "new", "trace");
        var journalRenamed = trace.Steps.First(s => s.Kind == FaultStep.Rename && s.Target.EndsWith("update.journal", StringComparison.Ordinal)).Number;
        var cutOff = _site.NewCase(_site.UpgradeTemplate);
        _site.Launch(cutOff, "new", $"crash@{journalRenamed + 1}");
        Assert.True(State.Of(Path.Combine(cutOff, WindowsSite.Identifier)).JournalLeft, "the cut-off switch left no journal");
        var recovery = _site.Launch(Copy(cutOff), "new", "trace");
        Assert.True(recovery.EnteredGame, recovery.ToString());
        Assert.Contains(recovery.Lines, l => l.StartsWith("Finishing the switch to version 1.0.1", StringComparison.Ordinal));
        var rollForward = recovery.Steps.TakeWhile(s => !(s.Kind == FaultStep.Request && s.Number > 2 && s.Target.StartsWith("http", StringComparison.Ordinal)))
            .Where(s => s.Kind is FaultStep.Rename or FaultStep.Delete).Select(s => s.Number).ToList();
        Assert.NotEmpty(rollForward);

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(rollForward, s_parallel, step =>
        {
            if (CrashThenRecover(Copy(cutOff), (int)step) is { } problem)
            {
                failures.Add($"roll-forward crash@{step}: {problem}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Order(StringComparer.Ordinal)));
    }

    private string Copy(string player) => _site.NewCase(player);

    private string? CrashThenRecover(string player, int step)
    {
        var state = State.Of(Path.Combine(player, WindowsSite.Identifier));
        var crashed = _site.Launch(player, "new", $"crash@{step}");
        if (crashed.EnteredGame)
        {
            return "the launch was not cut off:\n" + crashed;
        }
        if (state.WholeProblem(switchMayBeOpen: true) is { } mixed)
        {
            return "after the crash, " + mixed;
        }
        var next = _site.Launch(player, "new");
        if (!next.EnteredGame)
        {
            return "the next launch did not enter the game:\n" + next;
        }
        return state.FinishedProblem(_site.NewManifest, _site.NewVersionFile);
    }
}

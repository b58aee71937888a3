using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>Two launchers on one data folder, and a launcher that finds the update lock taken.</summary>
public sealed class UpdateLockTests(SharedCrashSite shared) : IClassFixture<SharedCrashSite>
{
    private readonly CrashSite _site = shared.Site;

    [Theory]
    [InlineData(StartingPoint.FreshInstall)]
    [InlineData(StartingPoint.Upgrade)]
    public void TwoLaunchersAtOnce_NeverWriteTheHotUpdateDirectoryAtTheSameTime(StartingPoint start)
    {
        var folder = new PlayerFolder(_site.CaseFolder("two-" + start), _site.Template(start));
        // The test holds the lock while both start, so that they meet at it however the machine schedules
        // them, and lets go once both are waiting: then one of them must wait for the other's update.
        Directory.CreateDirectory(folder.HotUpdateDirectory);
        var gate = new FileStream(Path.Combine(folder.HotUpdateDirectory, "update.lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        // Unpaced, so each run ends once its launcher has entered the game rather than at a frame cap. A
        // waiting launcher then runs its frames back to back between its tries of the lock (one per 100 ms
        // of the clock, as paced): a core's spin while it waits, and no frame count to cap it by, so the
        // guard against a hang is the time each run is given.
        var launches = StartTogether(_site.Arguments(folder.DataPath, frames: int.MaxValue), count: 2,
            whileRunning: () => ReleaseOnceBothWait(gate, Path.Combine(folder.DataPath, "Logs", "launcher.log")));

        foreach (var launch in launches)
        {
            Assert.True(launch.Result.ExitCode == 0, launch.ToString());
            Assert.True(launch.EnteredGame, launch.ToString());
        }
        var held = launches.Select(l => l.LockHeld ?? throw new InvalidOperationException("no lock notes:\n" + l)).OrderBy(h => h.Taken).ToArray();
        Assert.True(held[0].Released <= held[1].Taken, $"lock held {held[0]} and {held[1]}");
        // The second launcher said it waited.
        Assert.Contains(launches, l => l.Lines.Any(line => line.StartsWith("Another launcher is updating ", StringComparison.Ordinal)));
        var hotUpdate = Path.GetFullPath(folder.HotUpdateDirectory);
        var lockPath = Path.Combine(hotUpdate, "update.lock");
        foreach (var launch in launches)
        {
            var (taken, released) = launch.LockHeld!.Value;
            var outside = launch.Steps
                .Where(s => s.Kind != FaultStep.Request && s.Target.Contains(hotUpdate, StringComparison.Ordinal))
                .Where(s => s.Target != lockPath && !(s.Kind == FaultStep.CreateDirectory && Path.TrimEndingDirectorySeparator(s.Target) == Path.TrimEndingDirectorySeparator(hotUpdate)))
                .Where(s => s.At < taken || s.At > released)
                .ToArray();
            Assert.True(outside.Length == 0, "written without the lock: " + string.Join("\n", outside));
        }
        var last = launches.OrderBy(l => l.LockHeld!.Value.Released).Last();
        Assert.Null(folder.ProblemAfterRecovery(last, _site));
        Assert.False(File.Exists(lockPath));
        folder.Delete();
    }

    [Fact]
    public void LockHeldLongerThanTheWait_LauncherSaysSoStaysOnTheLoadingScreenAndWritesNothing()
    {
        var folder = new PlayerFolder(_site.CaseFolder("held"), _site.Template(StartingPoint.Upgrade));
        var before = HotUpdateSnapshot(folder.HotUpdateDirectory);
        Launch launch;
        using (new FileStream(Path.Combine(folder.HotUpdateDirectory, "update.lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None))
        {
            // Ten seconds of waiting at 60 frames a second, and a second more.
            launch = _site.Launch(folder.DataPath, frames: 660, unpaced: false);
        }

        Assert.Equal(0, launch.Result.ExitCode);
        Assert.Contains(launch.Lines, l => l.StartsWith("Another launcher is updating ", StringComparison.Ordinal));
        Assert.Contains("this one does not update and writes nothing there", launch.Result.ToString(), StringComparison.Ordinal);
        Assert.True(launch.StillLoading, launch.ToString());
        Assert.Equal(before, HotUpdateSnapshot(folder.HotUpdateDirectory));
        Assert.Null(folder.OutsideProblem());
        folder.Delete();
    }

    [Theory]
    [InlineData("trace", "Trace", 0, false)]
    [InlineData("crash@1", "Crash", 1, false)]
    [InlineData("enospc@17", "DiskFull", 17, false)]
    [InlineData("eacces@3+", "AccessDenied", 3, true)]
    public void FaultPlanParse_WrittenPlan_ReadsActionStepAndMode(string text, string actionName, long step, bool fromStepOn)
    {
        var action = Enum.Parse<FaultAction>(actionName);
        var plan = FaultPlan.Parse(text);

        Assert.Equal(new FaultPlan(action, step, fromStepOn), plan);
        Assert.Equal(text, plan.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("crash")]
    [InlineData("crash@0")]
    [InlineData("crash@-1")]
    [InlineData("crash@x")]
    [InlineData("boom@3")]
    [InlineData("crash@3++")]
    public void FaultPlanParse_NotAPlan_FailsNamingTheText(string text)
    {
        var error = Assert.Throws<FormatException>(() => FaultPlan.Parse(text));
        Assert.Contains($"'{text}'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Launcher_FaultPlanVariableNotAPlan_ExitsWithAUsageError()
    {
        var result = LauncherProcess.Run(["--headless", "--max-frames", "1", "--offline"], TimeSpan.FromSeconds(30),
            environment: CrashSite.Environment("crash@never"));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(FaultPoints.VariableName, result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts <paramref name="count"/> launchers with the trace on at the same moment, runs
    /// <paramref name="whileRunning"/>, and waits for all.
    /// </summary>
    private static Launch[] StartTogether(IReadOnlyList<string> args, int count, Action? whileRunning = null)
    {
        var processes = Enumerable.Range(0, count).Select(_ => TracedLauncher.Start(args)).ToArray();
        var outputs = processes.Select(p => (Out: p.StandardOutput.ReadToEndAsync(), Err: p.StandardError.ReadToEndAsync())).ToArray();
        whileRunning?.Invoke();
        var launches = new Launch[count];
        for (var i = 0; i < count; i++)
        {
            if (!processes[i].WaitForExit(TimeSpan.FromSeconds(90)))
            {
                processes[i].Kill();
            }
            processes[i].WaitForExit();
            launches[i] = new Launch(new ProcessResult(processes[i].ExitCode, outputs[i].Out.Result, outputs[i].Err.Result));
            processes[i].Dispose();
        }
        return launches;
    }

    // Lets go of the test's hold on the lock once the shared log shows both launchers waiting for it, or
    // after 8 s, well within the 10 s they wait.
    private static void ReleaseOnceBothWait(FileStream gate, string logPath)
    {
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (DateTime.UtcNow < deadline && WaitingLines(logPath) < 2)
        {
            Thread.Sleep(50);
        }
        gate.Dispose();
    }

    private static int WaitingLines(string logPath)
    {
        try
        {
            using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n').Count(l => l.Contains("Another launcher is updating ", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static string[] HotUpdateSnapshot(string directory) =>
        [.. Directory.GetFiles(directory, "*", SearchOption.AllDirectories)
            .Where(p => Path.GetFileName(p) != "update.lock")
            .Order(StringComparer.Ordinal)
            .Select(p => $"{p} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}")];
}

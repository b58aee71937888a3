using System.Diagnostics;

namespace HotSync.Windows.Tests;

/// <summary>
/// What Windows' sharing modes decide: two launchers on one data folder (the update lock opened with no
/// sharing, the log file shared for appending), and a hot-update folder that cannot be written.
/// </summary>
public sealed class SharingTests(SharedWindowsSite shared) : IClassFixture<SharedWindowsSite>
{
    private readonly WindowsSite _site = shared.Site;

    [Fact]
    public async Task TwoLaunchersAtOnce_OneUpdatesWhileTheOtherWaits_BothLogWholeLinesToOneFile()
    {
        // From 1.0.0 over the slow server: the first to take the lock holds it for the seconds its 256 KiB
        // download takes, so the other one meets it whichever starts first.
        var player = _site.NewCase(_site.UpgradeTemplate);
        var launches = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() => _site.Launch(player, "slow", frames: int.MaxValue))));

        Assert.All(launches, launch => Assert.True(launch.EnteredGame, launch.ToString()));
        Assert.Single(launches, l => l.Lines.Any(line => line.StartsWith("Another launcher is updating", StringComparison.Ordinal)));
        Assert.Single(launches, l => l.Lines.Any(line => line.StartsWith("开始下载：", StringComparison.Ordinal)));
        Assert.Null(State.Of(Path.Combine(player, WindowsSite.Identifier)).FinishedProblem(_site.NewManifest, _site.NewVersionFile));
        // Both wrote into the one log file, each line whole: every line either launch printed is there.
        var log = File.ReadAllLines(Path.Combine(player, "Logs", "launcher.log"));
        foreach (var line in launches.SelectMany(l => l.Lines).Where(l => l.StartsWith("开始下载：", StringComparison.Ordinal) || l.StartsWith("Another launcher", StringComparison.Ordinal)))
        {
            Assert.Contains(log, logged => logged.EndsWith(line, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void HotUpdateFolderThatCannotBeWritten_PlaysTheInstalledVersionAndSaysWhy()
    {
        var player = _site.NewCase(_site.UpgradeTemplate);
        var state = State.Of(Path.Combine(player, WindowsSite.Identifier));
        var before = state.Snapshot();

        // Immutable: no name may be added, removed or renamed in it, by root (as CI runs) as well. Wine
        // maps Windows' access rights onto Unix permissions, which root passes, and opens files in a
        // server of its own, so neither a permission nor a private read-only mount reaches it.
        SetImmutable(state.Directory, true);
        WineLaunch launch;
        try
        {
            launch = _site.Launch(player, "new");
        }
        finally
        {
            SetImmutable(state.Directory, false);
        }

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.True(launch.AllLines.Any(l => l.Contains("The asset update did not run", StringComparison.Ordinal) && l.EndsWith("the installed version plays", StringComparison.Ordinal)),
            launch.ToString());
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith("开始下载：", StringComparison.Ordinal));
        Assert.Equal(before, state.Snapshot());
        Assert.Equal(_site.OldManifest, state.InstalledManifest);
    }

    private static void SetImmutable(string folder, bool immutable)
    {
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [immutable ? "+i" : "-i", folder]) { RedirectStandardError = true })!;
        var error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        Assert.True(chattr.ExitCode == 0, $"chattr cannot mark {folder} immutable here (the file system or the process's rights): {error}");
    }
}

namespace HotSync.Windows.Tests;

/// <summary>
/// What Windows' sharing modes decide: two launchers on one data folder (the update lock opened with no
/// sharing, the log file shared for appending).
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
}

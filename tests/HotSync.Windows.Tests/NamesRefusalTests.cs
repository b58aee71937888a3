namespace HotSync.Windows.Tests;

/// <summary>
/// A served version with names Windows cannot hold as themselves (a device, a trailing dot, two names
/// that are one file) is refused before any of its files is fetched; the installed version plays whole.
/// Without the refusal the Windows launcher fetched no file for CON.txt, put Case.txt and case.txt into
/// one file and "trail." into "trail", and entered a game that was not the version its manifest named.
/// </summary>
public sealed class NamesRefusalTests(SharedWindowsSite shared) : IClassFixture<SharedWindowsSite>
{
    private readonly WindowsSite _site = shared.Site;

    [Fact]
    public void VersionWithUnportableNames_IsRefusedWholeAndTheInstalledVersionPlays()
    {
        var player = _site.NewCase(_site.UpgradeTemplate);
        var state = State.Of(Path.Combine(player, WindowsSite.Identifier));
        var before = state.Snapshot();

        var launch = _site.Launch(player, "names");

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith("开始下载：", StringComparison.Ordinal));
        var refusal = Assert.Single(launch.AllLines, l => l.Contains($"Version {WindowsSite.RefusedVersion} is not installed", StringComparison.Ordinal));
        Assert.All(WindowsSite.UnportableNames, name => Assert.Contains($"\"{name}\"", refusal, StringComparison.Ordinal));
        Assert.Equal(before, state.Snapshot());
    }
}

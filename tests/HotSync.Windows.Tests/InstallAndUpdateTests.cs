namespace HotSync.Windows.Tests;

/// <summary>The Windows launcher installs the sample game, takes an update over it, and plays each whole.</summary>
public sealed class InstallAndUpdateTests(SharedWindowsSite shared) : IClassFixture<SharedWindowsSite>
{
    private readonly WindowsSite _site = shared.Site;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void FirstInstall_FetchesEveryFileAndEntersTheGame(int downloadConcurrency)
    {
        var player = _site.NewCase(_site.FreshTemplate);

        var launch = _site.Launch(player, "new", downloadConcurrency: downloadConcurrency);

        Assert.True(launch.EnteredGame, launch.ToString());
        var state = State.Of(Path.Combine(player, WindowsSite.Identifier));
        Assert.Null(state.FinishedProblem(_site.NewManifest, _site.NewVersionFile));
        Assert.Equal(State.Entries(_site.NewManifest).Count(), launch.Lines.Count(l => l.StartsWith("开始下载：", StringComparison.Ordinal)));
        // Every path the launcher names in the hot-update directory is spelled with Windows' separator alone.
        var created = Assert.Single(launch.Lines, l => l.StartsWith("创建目录：", StringComparison.Ordinal));
        Assert.Equal(WineLauncher.WindowsPath(Path.Combine(player, WindowsSite.Identifier)) + "\\", created["创建目录：".Length..]);
    }

    [Fact]
    public void Update_RenamesTheChangedFilesOverTheInstalledOnes()
    {
        var player = _site.NewCase(_site.UpgradeTemplate);

        var launch = _site.Launch(player, "new");

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Null(State.Of(Path.Combine(player, WindowsSite.Identifier)).FinishedProblem(_site.NewManifest, _site.NewVersionFile));
        var downloaded = launch.Lines.Where(l => l.StartsWith("开始下载：", StringComparison.Ordinal)).Select(l => l["开始下载：".Length..]);
        Assert.Equal(WindowsSite.ChangedFiles.Order(StringComparer.Ordinal), downloaded.Order(StringComparer.Ordinal));
    }
}

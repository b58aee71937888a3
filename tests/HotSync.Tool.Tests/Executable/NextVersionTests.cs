/*
 * Checks the version number that next-version prints for a published version, for a version file
 * written by other means, for taken folder names and for an empty site. The command reads the live
 * version file, adds one to its number and passes over numbers that already have a folder. Tests
 * either publish through _site or write the version file by hand.
 */
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>"hotsync next-version", which scripts/publish-update.sh asks for the version of each update.</summary>
public sealed class NextVersionTests : IDisposable
{
    private readonly ToolSite _site = new();

    public void Dispose() => _site.Dispose();

    /// <summary>
    /// Minor and patch carry over after 9, so 1.0.9 is followed by 1.1.0 and 1.9.9 by 2.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1")]
    [InlineData("1.0.1", "1.0.2")]
    [InlineData("1.0.9", "1.1.0")]
    [InlineData("1.9.9", "2.0.0")]
    [InlineData("0.0.0", "0.0.1")]
    public void NextVersion_AfterAPublishedVersion_PrintsTheNextNumberInItsCanonicalSpelling(string published, string expected)
    {
        _site.Add("a", 1);
        _site.PublishOrFail(published);

        var run = HotSyncTool.Run(["next-version", "--out", _site.ServerRoot]);

        // Compares exit code, output and errors at once; the output must be the bare version and a
        // line end, so that a script can use it directly.
        Assert.Equal((0, expected + Environment.NewLine, ""), (run.ExitCode, run.Output, run.Error));
        Assert.True(_site.Publish(expected).ExitCode == 0, "the printed version is one a publish takes");
    }

    /// <summary>
    /// The parts are weighed as one number: 1, 10, 0 counts as 100 + 100 + 0 = 200, and the next,
    /// 201, is spelt 2.0.1. The second row shows that Windows line ends are read too.
    /// </summary>
    [Theory]
    [InlineData("major=1\nminor=10\npatch=0\n", "2.0.1")]
    [InlineData("major=1\r\nminor=0\r\npatch=3\r\n", "1.0.4")]
    public void NextVersion_VersionFileOfAnotherWriter_CountsByItsNumber(string versionFile, string expected)
    {
        Directory.CreateDirectory(_site.Platform());
        File.WriteAllText(_site.VersionFile(), versionFile);

        var run = HotSyncTool.Run(["next-version", "--out", _site.ServerRoot]);

        Assert.Equal(expected + Environment.NewLine, run.Output);
    }

    [Fact]
    public void NextVersion_FolderOfTheNextNumberExists_SkipsIt()
    {
        _site.Add("a", 1);
        _site.PublishOrFail("1.0.1");
        // Left by a publish that was stopped between moving its folder into place and its version file.
        Directory.CreateDirectory(Path.Combine(_site.Platform(), "1.0.2"));
        // Two folders in a row show that the search goes on until a number is free instead of
        // stepping over just one.
        Directory.CreateDirectory(Path.Combine(_site.Platform(), "1.0.3"));

        var run = HotSyncTool.Run(["next-version", "--out", _site.ServerRoot]);

        Assert.Equal("1.0.4" + Environment.NewLine, run.Output);
    }

    [Fact]
    public void NextVersion_NothingPublished_PrintsTheFirstVersion()
    {
        var run = HotSyncTool.Run(["next-version", "--out", _site.ServerRoot, "--platform", "Windows"]);

        Assert.Equal((0, "1.0.0" + Environment.NewLine), (run.ExitCode, run.Output));
        // Asking for a version only reads, so it must not create the server root.
        Assert.False(Directory.Exists(_site.ServerRoot));
    }

    [Fact]
    public void NextVersion_VersionFileThatIsNotOne_Fails()
    {
        Directory.CreateDirectory(_site.Platform());
        File.WriteAllText(_site.VersionFile(), "not a version");

        var run = HotSyncTool.Run(["next-version", "--out", _site.ServerRoot]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("does not read as a version file", run.Error, StringComparison.Ordinal);
    }
}

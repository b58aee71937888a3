using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Update;

/// <summary>
/// The real launcher, headless, against nginx, with links and named pipes planted in the hot-update
/// directory: nothing outside the data folder changes, and the launcher still plays or updates.
/// </summary>
public sealed class LinkSafetyRunTests : IDisposable
{
    private const string NotThroughLinks = "is a symbolic link; the launcher does not write through links";

    private readonly UpdateSite _site = new();

    public LinkSafetyRunTests()
    {
        Outside = _site.Combine("outside");
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "notes.txt"), "a file of the player's, outside the data folder");
    }

    /// <summary>A folder beside the data folder that links in the hot-update directory point into.</summary>
    private string Outside { get; }

    public void Dispose() => _site.Dispose();

    private string HotUpdatePath(string name) => Path.Combine(_site.HotUpdateDirectory, name);

    /// <summary>Moves the installed <paramref name="name"/> outside and puts a named pipe or a link to that copy in its place.</summary>
    private string ReplaceInstalledFile(string name, string kind)
    {
        var installed = HotUpdatePath(name);
        var copy = Path.Combine(Outside, name);
        File.Move(installed, copy);
        if (kind == "fifo")
        {
            SpecialFiles.MakeFifo(installed);
        }
        else
        {
            File.CreateSymbolicLink(installed, copy);
        }
        return installed;
    }

    private void Install(string version)
    {
        _site.Publish(version);
        var launch = _site.Launch();
        Assert.True(launch.EnteredGame, launch.ToString());
    }

    [Fact]
    public void Launch_PendingMarkerLinkedToAnOutsideFile_LeavesThatFileAndInstalls()
    {
        _site.Publish("1.0.0");
        Directory.CreateDirectory(_site.HotUpdateDirectory);
        File.CreateSymbolicLink(HotUpdatePath("MD5.txt.pending"), Path.Combine(Outside, "notes.txt"));
        var outsideBefore = TreeSnapshot.Of(Outside);

        var launch = _site.Launch();

        // The marker is written as the first download starts; through the link it emptied the file.
        Assert.Equal(outsideBefore, TreeSnapshot.Of(Outside));
        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Equal(_site.ServerBytes("1.0.0", "MD5.txt"), _site.LocalBytes("MD5.txt"));
    }

    [Fact]
    public void Launch_FolderOnADownloadsPathLinkedOutside_WritesNothingThereAndInstallsIntoARealFolder()
    {
        Install("1.0.0");
        Directory.CreateDirectory(Path.Combine(_site.Content, "data"));
        File.WriteAllText(Path.Combine(_site.Content, "data", "x.bin"), "new in 1.0.1");
        _site.Publish("1.0.1");
        // The outside folder even holds a file of that name, which a digest check would read and a download replace.
        File.WriteAllText(Path.Combine(Outside, "x.bin"), "the player's own x.bin");
        Directory.CreateSymbolicLink(HotUpdatePath("data"), Outside);
        var outsideBefore = TreeSnapshot.Of(Outside);

        var launch = _site.Launch();

        Assert.Equal(outsideBefore, TreeSnapshot.Of(Outside));
        // The link is removed (not what it points to) and the version's folder made in its place.
        Assert.Contains("stands where the version has a folder (Link)", launch.AllText, StringComparison.Ordinal);
        Assert.Null(new DirectoryInfo(HotUpdatePath("data")).LinkTarget);
        Assert.Equal("new in 1.0.1", File.ReadAllText(HotUpdatePath("data/x.bin")));
        Assert.Equal(_site.ServerBytes("1.0.1", "MD5.txt"), _site.LocalBytes("MD5.txt"));
        Assert.True(launch.EnteredGame, launch.ToString());
    }

    [Theory]
    [InlineData("update.lock")] // in a folder that exists: opening through the link would create it there
    [InlineData("missing", "update.lock")] // in a folder that does not: opening through the link fails on every launch
    public void Launch_UpdateLockIsADanglingLink_CreatesNothingOutsideAndUpdates(params string[] target)
    {
        _site.Publish("1.0.0");
        Directory.CreateDirectory(_site.HotUpdateDirectory);
        File.CreateSymbolicLink(HotUpdatePath("update.lock"), Path.Combine([Outside, .. target]));
        var outsideBefore = TreeSnapshot.Of(Outside);

        var first = _site.Launch();

        Assert.Equal(outsideBefore, TreeSnapshot.Of(Outside));
        Assert.True(first.EnteredGame, first.ToString());
        Assert.Equal(_site.ServerBytes("1.0.0", "MD5.txt"), _site.LocalBytes("MD5.txt"));

        File.AppendAllText(Path.Combine(_site.Content, "Mono.dll.bytes"), "1.0.1");
        _site.Publish("1.0.1");
        var second = _site.Launch();

        Assert.Equal(["Mono.dll.bytes"], second.Downloaded);
        Assert.Equal(_site.ServerBytes("1.0.1", "MD5.txt"), _site.LocalBytes("MD5.txt"));
        Assert.Equal(outsideBefore, TreeSnapshot.Of(Outside));
        Assert.True(second.EnteredGame, second.ToString());
    }

    [Theory]
    [InlineData("fifo", "Special")]
    // A valid copy of the module outside: a read through the link would load it from there.
    [InlineData("link", "Link")]
    public void Launch_InstalledModuleReplacedByAFifoOrALink_IsFetchedAgainAndPutInItsPlace(string kind, string shown)
    {
        const string name = "Mono.dll.bytes";
        Install("1.0.0");
        var installed = ReplaceInstalledFile(name, kind);
        var outsideBefore = TreeSnapshot.Of(Outside);

        var launch = _site.Launch();

        Assert.Contains($"{name} in the hot-update directory is not a plain file ({shown}): it is fetched again", launch.AllText, StringComparison.Ordinal);
        Assert.Equal([name], launch.Downloaded);
        Assert.Null(new FileInfo(installed).LinkTarget);
        Assert.Equal(_site.ServerBytes("1.0.0", name), File.ReadAllBytes(installed));
        Assert.Equal(outsideBefore, TreeSnapshot.Of(Outside));
        Assert.True(launch.EnteredGame, launch.ToString());
    }

    [Theory]
    // Read on the main thread to check its signature: a pipe stopped every frame, and the process never ended.
    [InlineData("MD5.txt.sig", "fifo", "is not a regular file")]
    [InlineData("MD5.txt", "fifo", "is not a regular file")]
    [InlineData("versionInfo.txt", "fifo", "is not a regular file")]
    public void Launch_InstalledFileReplacedByAFifoOrALink_IsNotReadAndTheLogSaysWhy(string name, string kind, string reason)
    {
        Install("1.0.0");
        var installed = ReplaceInstalledFile(name, kind);
        var outsideBefore = TreeSnapshot.Of(Outside);

        // A read of the pipe would wait for a writer that never comes: the loading screen stayed without a word.
        var launch = _site.Launch();

        Assert.Contains(installed + " " + reason, launch.AllText, StringComparison.Ordinal);
        Assert.Equal(outsideBefore, TreeSnapshot.Of(Outside));
    }
}

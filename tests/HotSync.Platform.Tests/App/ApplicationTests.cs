/*
 * Checks the static application settings: data and asset folders, identifier, offline reachability
 * and the check that the data folder can be written. A test sets values through
 * `Application.Configure` and reads them back from static properties, so the settings are state
 * shared across calls. Tests of the write check point the data path at a temporary folder first,
 * because the check takes no argument and reports through two properties.
 */
using HotSync.Platform.App;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.App;

public sealed class ApplicationTests : WorldFixture
{
    [Fact]
    public void PersistentDataPath_DataDirOverride_IsTheFullPathWithoutTrailingSeparator()
    {
        using var dir = new TempDirectory();

        // The added slash makes the input differ from the expected value, so the test passes only
        // if the setting drops it.
        Application.Configure(persistentDataPath: dir.Path + "/");

        Assert.Equal(dir.Path, Application.PersistentDataPath);
    }

    [Fact]
    public void PersistentDataPath_OnLinux_IsXdgDataHomePlusProductFolder()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // Elsewhere the data folder is the platform's local application data folder.
        }
        // The variable belongs to the whole process. If it was unset, `saved` is null, and setting
        // null in the finally block removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg-data");
            // The path is read again after the variable changes, so a value cached at the first
            // read would fail the second assertion.
            Assert.Equal("/srv/xdg-data/HotSync", Application.PersistentDataPath);

            // A relative value is ignored, as the XDG rules say.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "HotSync"), Application.PersistentDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void StreamingAssetsPath_Default_IsTheFolderBesideTheExecutable()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Application.StreamingAssetsPath);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://127.0.0.1:8443")]
    [InlineData("http://localhost:8080")]
    [InlineData("https://[::1]:8443")]
    public void Reachability_Offline_IsNotReachableAlsoWithTheServerOnLoopback(string? assetUrl)
    {
        // Loopback needs no network, yet offline still has to win, even though the server address
        // is configured after it. The null row is the case without a server.
        Application.Configure(offline: true);
        Application.ConfigureAssetServer(assetUrl);

        Assert.Equal(NetworkReachability.NotReachable, Application.Reachability);
    }

    [Fact]
    public void Configure_Identifier_IsReportedAndBlankRestoresTheDefault()
    {
        Application.Configure(identifier: "com.example.test");
        Assert.Equal("com.example.test", Application.Identifier);

        Application.Configure(identifier: " ");
        Assert.Equal(Application.DefaultIdentifier, Application.Identifier);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CheckDataFolderWritable_WritableFolder_IsTrueAndLeavesNothingBehind(bool hotUpdateDirectoryExists)
    {
        using var dir = new TempDirectory();
        // Both cases must end with this folder as it was: still absent, or still there and empty.
        var hotUpdate = dir.Combine(Application.DefaultIdentifier);
        if (hotUpdateDirectoryExists)
        {
            Directory.CreateDirectory(hotUpdate);
        }
        Application.Configure(persistentDataPath: dir.Path);

        Application.CheckDataFolderWritable();

        Assert.True(Application.DataFolderWritable);
        Assert.Null(Application.DataFolderWriteError);
        // The check made no folder and left no file.
        Assert.Equal(hotUpdateDirectoryExists, Directory.Exists(hotUpdate));
        // The search is recursive so that a probe file left inside the hot update folder is found
        // too. It lists files only, so the assertion before it covers the folder.
        Assert.Empty(Directory.EnumerateFiles(dir.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void CheckDataFolderWritable_DataFolderNotMadeYet_ChecksTheFolderItWouldBeMadeIn()
    {
        using var dir = new TempDirectory();
        Application.Configure(persistentDataPath: dir.Combine("not", "made", "yet"));

        Application.CheckDataFolderWritable();

        Assert.True(Application.DataFolderWritable);
        // This listing includes folders. Looking at the top level is enough, since making any of
        // the three missing levels would make "not" appear here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path));
    }
}

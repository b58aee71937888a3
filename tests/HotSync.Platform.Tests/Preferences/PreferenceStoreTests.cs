/*
 * Checks the integer preference store against real files in a temporary directory: what it reads
 * from a missing or unusable file, and what its writes leave on disk. Nearly every check of a
 * stored value goes through a second store built on the same path, so the value must have come
 * from the file and not from the first store's memory. xUnit makes a new instance of the class for
 * each test case, so no case sees another's directory. Fault injection is process-wide by
 * contrast, and the test that installs it must also remove it.
 */
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using HotSync.Platform.Preferences;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The "prefs" folder does not exist at first. Tests that place something there create it
    /// themselves; in the others the store has to create it on its first write.
    /// </summary>
    private string FilePath => _dir.Combine("prefs", "preferences.json");

    [Fact]
    public void GetInt_NothingStored_ReturnsTheDefault()
    {
        var store = new PreferenceStore(FilePath);

        Assert.Equal(180, store.GetInt("LoadToGameFrameCount", 180));
        Assert.False(store.HasKey("LoadToGameFrameCount"));
        // Neither building a store nor asking it for a value may create the file.
        Assert.False(File.Exists(FilePath));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void SetInt_Value_IsReadBackByAFreshStore(int value)
    {
        // The writing store is dropped without any flush or dispose, so the value has to be on
        // disk when SetInt returns.
        new PreferenceStore(FilePath).SetInt("LoadToGameFrameCount", value);

        Assert.Equal(value, new PreferenceStore(FilePath).GetInt("LoadToGameFrameCount", 180));
    }

    [Fact]
    public void SetInt_ExistingFile_IsReplacedWholeAndNoTemporaryFileStays()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);

        store.DeleteKey("a");

        var reread = new PreferenceStore(FilePath);
        Assert.False(reread.HasKey("a"));
        Assert.Equal(2, reread.GetInt("b"));
        // The exact list covers both halves of the test's name: the one file is in place and
        // nothing else was left beside it.
        Assert.Equal([FilePath], Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void SetInt_FileCannotBeReplaced_FailsAndLeavesNoTemporaryFile()
    {
        // Made in advance so that the folder can be listed at the end, after the failed write.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var store = new PreferenceStore(FilePath);
        // Steps: folder, temporary file, its write, its flush, then the rename, which fails.
        FaultPoints.Install(FaultPlan.Parse("eacces@5"));
        try
        {
            Assert.ThrowsAny<UnauthorizedAccessException>(() => store.SetInt("LoadToGameFrameCount", 120));
        }
        finally
        {
            // Runs even when the assertion fails; otherwise the installed plan would reach the
            // file operations of later tests.
            FaultPoints.Install(null);
        }

        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void SetInt_FolderWhereTheFileBelongs_IsMovedAsideAndTheFileStored()
    {
        // The child makes the folder non-empty, so a plain non-recursive delete could not clear
        // the path.
        Directory.CreateDirectory(Path.Combine(FilePath, "sub"));
        var store = new PreferenceStore(FilePath);

        store.SetInt("LoadToGameFrameCount", 120);

        Assert.Equal(120, new PreferenceStore(FilePath).GetInt("LoadToGameFrameCount"));
        Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(FilePath)!, Path.GetFileName(FilePath) + OwnEntries.AsideMarker + "*"));
    }

    /// <summary>
    /// The cases are broken syntax, valid JSON whose root is not an object, an object with text
    /// where a number belongs, and a file of zero length.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"LoadToGameFrameCount\": \"many\"}")]
    [InlineData("")]
    public void Constructor_CorruptFile_ReadsAsEmptyWithAWarning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new List<string>();
        using var capture = EngineLog.Capture(log);

        var store = new PreferenceStore(FilePath);

        Assert.Equal(180, store.GetInt("LoadToGameFrameCount", 180));
        Assert.Contains(log, l => l.Contains(FilePath, StringComparison.Ordinal));
        // The damage must not last: the next write has to produce a file that a fresh store can
        // read.
        store.SetInt("LoadToGameFrameCount", 120);
        Assert.Equal(120, new PreferenceStore(FilePath).GetInt("LoadToGameFrameCount"));
    }

    [Fact]
    public void Constructor_NamedPipeInPlaceOfTheFile_ReadsAsEmptyAndTheNextWriteReplacesIt()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        SpecialFiles.MakeFifo(FilePath);
        var log = new List<string>();
        using var capture = EngineLog.Capture(log);

        // Opening the pipe would wait for a writer that never comes.
        var store = HangGuard.Run(() => new PreferenceStore(FilePath));

        Assert.Equal(180, store.GetInt("LoadToGameFrameCount", 180));
        Assert.Contains(log, l => l.Contains(FilePath + " is not a regular file", StringComparison.Ordinal));
        store.SetInt("LoadToGameFrameCount", 120);
        Assert.Equal(120, new PreferenceStore(FilePath).GetInt("LoadToGameFrameCount"));
    }
}

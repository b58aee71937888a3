/*
 * Plants an entry of a given kind under a name inside a confined root, calls one repair or read on
 * it, and looks at what is left under the name, beside it and outside the root. Plant makes the
 * entries, MovedAside finds what was renamed, and a snapshot of the outside taken before the call
 * is compared with one taken after it. Log lines are captured from the constructor on, so a test
 * can also tell whether a repair was reported. Calls that could block on a pipe run under
 * HangGuard.
 */
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.IO;

/// <summary>
/// The repairs of the launcher's own names and the confined read, below a confined root with every odd
/// kind of entry planted under the name: links are removed and special files too, files and folders of
/// the wrong kind moved aside; nothing outside the root changes and nothing blocks.
/// </summary>
public sealed class OwnEntriesTests : IDisposable
{
    private readonly ConfinedFolder _folder = new();
    private readonly List<string> _log = [];
    private readonly IDisposable _capture;

    public OwnEntriesTests()
    {
        _capture = EngineLog.Capture(_log);
        // The target for links to a folder has content, so a delete that went through the link
        // would show in the snapshot.
        Directory.CreateDirectory(_folder.OutsidePath("folder"));
        File.WriteAllText(_folder.OutsidePath("folder", "inside.txt"), "outside");
    }

    public void Dispose()
    {
        _capture.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The kinds are the strings used in the InlineData rows; a misspelt one throws instead of
    /// leaving the name empty and the test passing for nothing.
    /// </summary>
    private void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "link to a file":
                File.CreateSymbolicLink(path, _folder.OutsidePath("notes.txt"));
                break;
            case "link to a folder":
                Directory.CreateSymbolicLink(path, _folder.OutsidePath("folder"));
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, _folder.OutsidePath("missing", "x"));
                break;
            case "fifo":
                SpecialFiles.MakeFifo(path);
                break;
            case "file":
                File.WriteAllText(path, "someone's file");
                break;
            case "folder":
                // Filled two levels deep, so that a test can see that the folder was moved with
                // all it holds.
                Directory.CreateDirectory(Path.Combine(path, "sub"));
                File.WriteAllText(Path.Combine(path, "sub", "x"), "someone's folder");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>The names beside <paramref name="path"/> that something was moved aside to.</summary>
    private static string[] MovedAside(string path) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + OwnEntries.AsideMarker + "*");

    [Theory]
    [InlineData("link to a file", false)]
    [InlineData("link to a folder", false)]
    [InlineData("dangling link", false)]
    [InlineData("fifo", false)]
    [InlineData("file", true)]
    public void PrepareFolder_SomethingElseUnderTheName_PutsItRightAndMakesTheFolder(string kind, bool movedAside)
    {
        var path = _folder.Inside("Logs");
        Plant(kind, path);
        var outside = _folder.OutsideSnapshot();

        OwnEntries.PrepareFolder(path);

        Assert.Equal(FileKind.Directory, FileKinds.Of(path));
        // An empty folder proves that it is a new one: had a link to the outside folder been kept,
        // "inside.txt" would be listed here.
        Assert.Empty(Directory.GetFileSystemEntries(path));
        // Links and pipes hold nothing of their own and leave no renamed copy, whereas someone's
        // file has to survive under exactly one new name.
        Assert.Equal(movedAside ? 1 : 0, MovedAside(path).Length);
        if (movedAside)
        {
            Assert.Equal("someone's file", File.ReadAllText(MovedAside(path)[0]));
        }
        Assert.Equal(outside, _folder.OutsideSnapshot());
        // Exactly one line per repair, starting with the path concerned.
        Assert.Single(_log, l => l.StartsWith(path + " is ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("link to a file", false)]
    [InlineData("link to a folder", false)]
    [InlineData("dangling link", false)]
    [InlineData("fifo", false)]
    [InlineData("folder", true)]
    public void ClearForFile_SomethingElseUnderTheName_LeavesTheNameFree(string kind, bool movedAside)
    {
        var path = _folder.Inside("version.broken");
        Plant(kind, path);
        var outside = _folder.OutsideSnapshot();

        OwnEntries.ClearForFile(path);

        // Asks for the entry itself, since a dangling link left behind would still occupy the
        // name.
        Assert.False(SpecialFiles.EntryExists(path));
        Assert.Equal(movedAside ? 1 : 0, MovedAside(path).Length);
        if (movedAside)
        {
            Assert.Equal("someone's folder", File.ReadAllText(Path.Combine(MovedAside(path)[0], "sub", "x")));
        }
        Assert.Equal(outside, _folder.OutsideSnapshot());
    }

    [Fact]
    public void ClearForFile_PlainFile_StaysAsItIs()
    {
        var path = _folder.Inside("version.broken");
        File.WriteAllText(path, "1.0.1\n1.0.0\n");

        OwnEntries.ClearForFile(path);

        Assert.Equal("1.0.1\n1.0.0\n", File.ReadAllText(path));
        // Nothing was repaired, so nothing may be logged either.
        Assert.Empty(_log);
    }

    /// <summary>
    /// Links and pipes are refused by a check of the entry's kind, hence the special exception; a
    /// folder fails with the exception .NET itself gives for opening one as a file. IsType wants
    /// exactly the type named, not a derived one.
    /// </summary>
    [Theory]
    [InlineData("link to a file", typeof(UnsafeEntryException))]
    [InlineData("dangling link", typeof(UnsafeEntryException))]
    [InlineData("fifo", typeof(UnsafeEntryException))]
    [InlineData("folder", typeof(UnauthorizedAccessException))]
    public void ReadAllBytes_NoPlainFile_FailsAtOnceWithoutFollowingOrBlocking(string kind, Type failure)
    {
        var path = _folder.Inside("version.broken");
        Plant(kind, path);

        // Record.Exception hands the failure back as a value, so it comes out of the guarded call
        // and can be checked here.
        var ex = HangGuard.Run(() => Record.Exception(() => FileOperations.ReadAllBytes(path, 1024)));

        Assert.IsType(failure, ex);
    }

    [Fact]
    public void ReadAllBytes_FileLargerThanTheCap_IsRefusedWithoutReadingIt()
    {
        var path = _folder.Inside("version.broken");
        using (var file = File.Create(path))
        {
            // Sparse: the size of a huge file without its room on the disk.
            file.SetLength((2L << 30) + 1);
        }

        // The length, 2^31 + 1 = 2147483649, does not fit an int; cut down to one it would be
        // negative and slip under the cap of 1048576. The message has to give both numbers in
        // full.
        var ex = Assert.Throws<IOException>(() => FileOperations.ReadAllBytes(path, 1 << 20));

        Assert.Contains("2147483649 bytes, more than the 1048576", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MoveAside_Fifo_RenamesTheEntryWithoutOpeningIt()
    {
        var path = _folder.Inside("update.staging");
        SpecialFiles.MakeFifo(path);

        // A rename works on the name alone, while opening the pipe would block for want of a
        // writer. The new path is returned, so the caller need not search for it.
        var aside = HangGuard.Run(() => FileOperations.MoveAside(path));

        Assert.False(SpecialFiles.EntryExists(path));
        Assert.Equal(FileKind.Fifo, FileKinds.Of(aside));
        // The new name is the old one plus a marker and 16 lower-case hex digits, such as
        // "update.staging.aside-0123456789abcdef".
        Assert.Matches(@"update\.staging\.aside-[0-9a-f]{16}$", aside);
    }
}

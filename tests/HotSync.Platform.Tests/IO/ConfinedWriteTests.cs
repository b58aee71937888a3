/*
 * Plants symbolic links and named pipes below a confined folder, runs write operations of
 * FileOperations against them, and compares a snapshot of the outside folder before and after. Run
 * and Open turn the operation names in the theory data into calls, and Plant makes the entry that
 * stands in the way. A link on the way to the target must be refused, while a link or pipe in
 * place of the file itself is replaced or removed, unless the open mode asks for what is already
 * there. Log lines are captured from the constructor until Dispose. The last tests cover a root
 * that is itself a link and paths below no root.
 */
using System.Text;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.IO;

/// <summary>
/// The write side of <see cref="FileOperations"/> below a confined root with links and named pipes
/// planted in it: nothing outside the root changes, whatever the operation.
/// </summary>
public sealed class ConfinedWriteTests : IDisposable
{
    /// <summary>
    /// Follows the path of the link in both the exception messages and the log lines, so a change
    /// of wording in the launcher must be repeated here.
    /// </summary>
    private const string NotThroughLinks = " is a symbolic link; the launcher does not write through links";

    private readonly ConfinedFolder _folder = new();
    private readonly List<string> _log = [];
    private readonly IDisposable _capture;

    public ConfinedWriteTests() => _capture = EngineLog.Capture(_log);

    public void Dispose()
    {
        _capture.Dispose();
        _folder.Dispose();
    }

    /// <summary>Runs one write-side operation on <paramref name="path"/> the way the launcher's callers do.</summary>
    private void Run(string operation, string path)
    {
        switch (operation)
        {
            case "open":
                using (var stream = FileOperations.OpenWrite(path, FileMode.Create))
                {
                    FileOperations.Write(stream, "own"u8);
                }
                break;
            case "open handle":
                // Nothing is written between opening and closing, so success would leave an empty
                // file. CreateNew also fails on a name that is taken, unlike the Create of "open".
                FileOperations.CloseWritten(FileOperations.OpenWriteHandle(path, FileMode.CreateNew, FileShare.Read), path);
                break;
            case "write all":
                FileOperations.WriteAllBytes(path, "own"u8.ToArray());
                break;
            case "create directory":
                FileOperations.CreateDirectory(path);
                break;
            case "move to":
                // The source is a plain file directly in the root, so a refusal can only come from
                // the destination.
                File.WriteAllText(_folder.Inside("own.txt"), "own");
                FileOperations.Move(_folder.Inside("own.txt"), path, overwrite: true);
                break;
            case "move from":
                FileOperations.Move(path, _folder.Inside("moved.txt"), overwrite: true);
                break;
            case "delete":
                FileOperations.Delete(path);
                break;
            default:
                // A misspelt operation name in the theory data ends here instead of passing as an
                // operation that did nothing.
                throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    /// <summary>
    /// Pairs seven operations with a link directly in the root and one two folders further down, 14
    /// cases in all, so a check that looks only at the first folder of the path would fail.
    /// </summary>
    public static TheoryData<string, string> OperationsThroughALinkedFolder()
    {
        var data = new TheoryData<string, string>();
        foreach (var operation in new[] { "open", "open handle", "write all", "create directory", "move to", "move from", "delete" })
        {
            data.Add(operation, "linked");
            data.Add(operation, "a/b/linked");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OperationsThroughALinkedFolder))]
    public void Operation_FolderOnTheWayIsALinkOut_IsRefusedNamingTheLinkAndChangesNothingOutside(string operation, string linkedFolder)
    {
        var link = _folder.Inside(linkedFolder);
        // For "a/b/linked" this makes a and a/b, without which the link could not be created; for
        // "linked" the parent is the root itself.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, _folder.Outside);
        // Folder creation aims at two levels that do not exist yet. The other operations aim at
        // notes.txt, a name that is present outside, so following the link would overwrite, move
        // or delete a real file and alter the snapshot.
        var target = operation == "create directory" ? Path.Combine(link, "new", "folder") : Path.Combine(link, "notes.txt");
        var before = _folder.OutsideSnapshot();

        var refusal = Assert.Throws<UnsafeEntryException>(() => Run(operation, target));

        // The link is named, not the target below it: for a/b/linked/notes.txt the expected path
        // is a/b/linked.
        Assert.Equal(link, refusal.EntryPath);
        Assert.Equal(EntryKind.Link, refusal.Kind);
        Assert.Equal(link + NotThroughLinks, refusal.Message);
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Theory]
    [InlineData("open")]
    [InlineData("open handle")]
    [InlineData("create directory")]
    public void Operation_FolderOnTheWayIsADanglingLink_IsRefusedAndCreatesNothingWhereItPoints(string operation)
    {
        var link = _folder.Inside("gone");
        // Nothing exists at the target, so a check that follows the link would report the folder
        // as missing and might go on to create it.
        Directory.CreateSymbolicLink(link, _folder.OutsidePath("missing"));

        Assert.Throws<UnsafeEntryException>(() => Run(operation, Path.Combine(link, "x")));

        Assert.False(SpecialFiles.EntryExists(_folder.OutsidePath("missing")));
    }

    [Fact]
    public void CreateDirectory_TheFolderItselfIsALink_IsRefused()
    {
        Directory.CreateSymbolicLink(_folder.Inside("data"), _folder.Outside);

        // With a trailing slash the system resolves the name to the folder behind the link. The
        // link must be recognised all the same, and the refusal gives its path without the slash.
        var refusal = Assert.Throws<UnsafeEntryException>(() => FileOperations.CreateDirectory(_folder.Inside("data") + "/"));

        Assert.Equal(_folder.Inside("data"), refusal.EntryPath);
    }

    /// <summary>Plants <paramref name="entry"/> at <paramref name="path"/>; returns where a link points, if it is one.</summary>
    private string? Plant(string entry, string path)
    {
        // A name not listed here gives null and is planted as a named pipe. The theories use
        // "fifo" for that, but a misspelt link name would end up there too.
        string? target = entry switch
        {
            "link to a file outside" => _folder.OutsidePath("notes.txt"),
            "dangling link into an outside folder" => _folder.OutsidePath("update.lock"),
            "dangling link into a missing folder" => _folder.OutsidePath("missing", "update.lock"),
            _ => null,
        };
        if (target is not null)
        {
            File.CreateSymbolicLink(path, target);
        }
        else
        {
            SpecialFiles.MakeFifo(path);
        }
        return target;
    }

    /// <summary>
    /// Crosses four entries with four ways of opening, 16 cases. The two dangling links differ in
    /// whether the folder they point into exists: through the first a file could be created
    /// outside, through the second the open would fail.
    /// </summary>
    public static TheoryData<string, string> EntriesInPlaceOfOwnFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var entry in new[] { "link to a file outside", "dangling link into an outside folder", "dangling link into a missing folder", "fifo" })
        {
            data.Add(entry, "create");
            data.Add(entry, "open or create");
            data.Add(entry, "handle");
            data.Add(entry, "write all");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EntriesInPlaceOfOwnFiles))]
    public void OpenWrite_LinkOrFifoInPlaceOfTheFile_IsReplacedByTheFileAndNothingOutsideChanges(string entry, string how)
    {
        var path = _folder.Inside("update.lock");
        var target = Plant(entry, path);
        var before = _folder.OutsideSnapshot();

        // Opening a named pipe for writing waits until a reader opens the other end, so without
        // the guard an operation that left the pipe in place could block the test run.
        HangGuard.Run(() => Open(path, how));

        // KindOf does not follow links, so File means that the link or pipe itself has gone;
        // reading the text alone could not show that.
        Assert.Equal(EntryKind.File, FileEntries.KindOf(path));
        Assert.Equal("own", File.ReadAllText(path));
        // A dangling link's target, had it been created through the link, would show here too.
        Assert.Equal(before, _folder.OutsideSnapshot());
        // The target is null only for the pipe, which is logged as not a regular file; the links
        // get the link wording. Only the start of the line is compared, so what follows it is free
        // to change.
        Assert.Contains(_log, l => l.StartsWith(path + (target is null ? " is not a regular file" : NotThroughLinks), StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike the handle case in Run, each branch writes "own", because the test reads the text
    /// back. The default branch stands for "write all" and would also take a misspelt name.
    /// </summary>
    private static void Open(string path, string how)
    {
        switch (how)
        {
            case "create":
            case "open or create":
                using (var stream = FileOperations.OpenWrite(path, how == "create" ? FileMode.Create : FileMode.OpenOrCreate))
                {
                    FileOperations.Write(stream, "own"u8);
                }
                break;
            case "handle":
                using (var handle = FileOperations.OpenWriteHandle(path, FileMode.Create, FileShare.Read))
                {
                    RandomAccess.Write(handle, "own"u8, 0);
                }
                break;
            default:
                FileOperations.WriteAllBytes(path, "own"u8.ToArray());
                break;
        }
    }

    /// <summary>
    /// Open and Truncate need a file that exists and Append continues one, so a fresh file in place
    /// of the link would not be what was asked for. The call throws, and the link and its target
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData(FileMode.Open)]
    [InlineData(FileMode.Truncate)]
    [InlineData(FileMode.Append)]
    public void OpenWrite_ModeThatOnlyOpensWhatIsThere_IsRefusedAtALink(FileMode mode)
    {
        var path = _folder.Inside("MD5.txt.pending");
        Plant("link to a file outside", path);
        var before = _folder.OutsideSnapshot();

        var refusal = Assert.Throws<UnsafeEntryException>(() => FileOperations.OpenWrite(path, mode).Dispose());

        Assert.Equal(path + NotThroughLinks, refusal.Message);
        Assert.Equal(EntryKind.Link, FileEntries.KindOf(path));
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Fact]
    public void OpenWrite_CreateNewAtALink_FailsAsAtAnyNameThatIsTaken()
    {
        var path = _folder.Inside("x.partial-0123456789abcdef");
        Plant("dangling link into an outside folder", path);

        // ThrowsAny accepts subclasses of IOException, so the next assert is needed to rule out
        // the refusal type. With CreateNew the name counts as taken even though the link leads
        // nowhere.
        var failure = Assert.ThrowsAny<IOException>(() => FileOperations.OpenWrite(path, FileMode.CreateNew).Dispose());

        Assert.IsNotType<UnsafeEntryException>(failure);
        Assert.Equal(EntryKind.Link, FileEntries.KindOf(path));
        Assert.False(SpecialFiles.EntryExists(_folder.OutsidePath("update.lock")));
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("dangling link into an outside folder")]
    [InlineData("fifo")]
    public void Move_DestinationIsALinkOrFifo_ReplacesTheEntryNotWhatItPointsTo(string entry)
    {
        var destination = _folder.Inside("Mono.dll.bytes");
        Plant(entry, destination);
        var before = _folder.OutsideSnapshot();

        // Run writes own.txt in the root and moves it onto the entry with overwrite on. The name
        // must then hold a regular file with "own", while the file the link pointed to keeps its
        // content.
        Run("move to", destination);

        Assert.Equal(EntryKind.File, FileEntries.KindOf(destination));
        Assert.Equal("own", File.ReadAllText(destination));
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Theory]
    [InlineData("link to a file outside", "Link")]
    [InlineData("fifo", "Special")]
    public void Move_SourceIsALinkOrFifo_IsRefusedAndNothingMoves(string entry, string kindName)
    {
        // The text must match a member of EntryKind including its case, as Enum.Parse throws
        // otherwise.
        var kind = Enum.Parse<EntryKind>(kindName);
        var source = _folder.Inside("Mono.dll.bytes.partial-0123456789abcdef");
        Plant(entry, source);

        var refusal = Assert.Throws<UnsafeEntryException>(() => Run("move from", source));

        Assert.Equal(kind, refusal.Kind);
        // The source keeps its kind and moved.txt does not exist, so the refusal left both ends of
        // the move untouched.
        Assert.Equal(kind, FileEntries.KindOf(source));
        Assert.False(SpecialFiles.EntryExists(_folder.Inside("moved.txt")));
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("dangling link into an outside folder")]
    [InlineData("fifo")]
    public void Delete_LinkOrFifo_RemovesTheEntryOnly(string entry)
    {
        var path = _folder.Inside("MD5.txt.pending");
        Plant(entry, path);
        var before = _folder.OutsideSnapshot();

        Run("delete", path);

        // Looks for the entry under its own name; the snapshot then shows that a link's target was
        // not deleted along with it.
        Assert.False(SpecialFiles.EntryExists(path));
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Fact]
    public void Operations_RootItselfIsALink_WorkBelowItAndStillRefuseLinksThere()
    {
        using var dir = new TempDirectory();
        Directory.CreateDirectory(dir.Combine("elsewhere", "disk"));
        // A data folder moved to another disk and linked back: the player's choice, not a planted link.
        Directory.CreateSymbolicLink(dir.Combine("data"), dir.Combine("elsewhere", "disk"));
        // The root is given by the path of the link, data, and not by the folder it leads to.
        // Links are followed up to and including the root, and the rule applies to what lies
        // below.
        FileOperations.ConfineTo(dir.Combine("data"));

        FileOperations.CreateDirectory(dir.Combine("data", "com.hotsync.game"));
        FileOperations.WriteAllBytes(dir.Combine("data", "com.hotsync.game", "MD5.txt"), [1, 2, 3]);
        Directory.CreateSymbolicLink(dir.Combine("data", "com.hotsync.game", "assets"), dir.Combine("elsewhere"));

        // Reading by the real location proves that the write went through the root's link. The
        // assets link one level further down is refused, although it is the same kind of entry.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(dir.Combine("elsewhere", "disk", "com.hotsync.game", "MD5.txt")));
        Assert.Throws<UnsafeEntryException>(() => FileOperations.WriteAllBytes(dir.Combine("data", "com.hotsync.game", "assets", "x"), [1]));
        Assert.False(File.Exists(dir.Combine("elsewhere", "x")));
    }

    [Fact]
    public void Operations_InnerRootThatIsALink_AreRefusedBelowTheOuterRoot()
    {
        Directory.CreateSymbolicLink(_folder.Inside("com.hotsync.game"), _folder.Outside);
        // The folder is now a root of its own but still lies below the outer root. A root may be a
        // link only as seen from itself, so the outer root's rule decides and the write is
        // refused.
        FileOperations.ConfineTo(_folder.Inside("com.hotsync.game"));

        // The data is empty, so a write that got through would leave the outside notes.txt blank,
        // and the text compared below would differ.
        var refusal = Assert.Throws<UnsafeEntryException>(() => FileOperations.WriteAllBytes(_folder.Inside("com.hotsync.game", "notes.txt"), []));

        Assert.Equal(_folder.Inside("com.hotsync.game"), refusal.EntryPath);
        Assert.Equal("a file outside the data folder", File.ReadAllText(_folder.OutsidePath("notes.txt")));
    }

    [Fact]
    public void Operations_BelowNoRoot_GoThroughLinksAsTheStandardLibraryDoes()
    {
        using var dir = new TempDirectory();
        Directory.CreateDirectory(dir.Combine("target"));
        Directory.CreateSymbolicLink(dir.Combine("package"), dir.Combine("target"));

        // No root covers this temporary folder, so the link is followed and the file appears in
        // target.
        FileOperations.WriteAllBytes(dir.Combine("package", "x"), Encoding.UTF8.GetBytes("through"));

        Assert.Equal("through", File.ReadAllText(dir.Combine("target", "x")));
    }
}

/*
 * Plants links and named pipes where the launcher keeps its own update files and checks that each
 * operation acts on the entry itself, not on what it leads to. ConfinedFolder supplies an inside,
 * which holds the hot-update directory, and an outside that must stay as it was. The tests that
 * write or delete take a snapshot of the outside after planting, run the operation and compare.
 * Calls that could block on a pipe run under HangGuard or a deadline, so a hang becomes a failure.
 */
using System.Security.Cryptography;
using HotSync.Launcher.Update.Downloads;
using HotSync.Launcher.Update.Install;
using HotSync.Launcher.Update.Locking;
using HotSync.Platform.IO;
using HotSync.Platform.Routines;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// The launcher's own files of the update (the lock, the pending marker, the local copies, leftovers and
/// the digest check) with links and named pipes planted in the hot-update directory of a confined data
/// folder: nothing outside it changes, and the launcher's files are made anew where they belong.
/// </summary>
public sealed class LinkSafetyTests : IDisposable
{
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromSeconds(20);

    private readonly ConfinedFolder _folder = new();

    public LinkSafetyTests()
    {
        HotUpdateDirectory = _folder.Inside("com.hotsync.test");
        Directory.CreateDirectory(HotUpdateDirectory);
    }

    private string HotUpdateDirectory { get; }

    public void Dispose() => _folder.Dispose();

    private string Local(string name) => Path.Combine(HotUpdateDirectory, name);

    private void Plant(string entry, string path)
    {
        switch (entry)
        {
            case "link to a file outside":
                File.CreateSymbolicLink(path, _folder.OutsidePath("notes.txt"));
                break;
            case "dangling link into an outside folder":
                // The folder exists but the file does not, so a write that followed the link would
                // create it outside, where the snapshot shows it.
                File.CreateSymbolicLink(path, _folder.OutsidePath("planted"));
                break;
            case "dangling link into a missing folder":
                // Here even the folder is missing, so following the link could only fail, and the
                // lock could not be taken.
                File.CreateSymbolicLink(path, _folder.OutsidePath("missing", "planted"));
                break;
            default:
                // Opening a pipe blocks until the other end is opened, so code that opens it like
                // a file would hang.
                SpecialFiles.MakeFifo(path);
                break;
        }
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("dangling link into an outside folder")]
    [InlineData("dangling link into a missing folder")]
    [InlineData("fifo")]
    public void UpdateLock_LinkOrFifoInItsPlace_IsTakenOnAFileOfItsOwnAndLeavesNothingOutside(string entry)
    {
        Plant(entry, Local(UpdateLock.FileName));
        // Taken after planting, so a difference can only come from the operation under test.
        var before = _folder.OutsideSnapshot();

        // The stamp on the lock file would have changed an outside file's write time through the link.
        var held = HangGuard.Run(() => UpdateLock.TryTake(HotUpdateDirectory));

        Assert.NotNull(held);
        Assert.Equal(EntryKind.File, FileEntries.KindOf(held.Path));
        held.Dispose();
        // Releasing removes the lock file, and the planted entry must not come back in its place.
        Assert.False(SpecialFiles.EntryExists(Local(UpdateLock.FileName)));
        Assert.Equal(before, _folder.OutsideSnapshot());
        // Taken again, as by the next launch: a planted link does not block later updates.
        using var again = UpdateLock.TryTake(HotUpdateDirectory);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("dangling link into an outside folder")]
    [InlineData("fifo")]
    public void PendingUpdateMarker_LinkOrFifoInItsPlace_IsSetAsAnEmptyFileAndClearedWithoutTouchingTheOutside(string entry)
    {
        Plant(entry, Local(PendingUpdateMarker.FileName));
        var before = _folder.OutsideSnapshot();

        // Guarded because opening the planted pipe for writing would wait for a reader that never
        // comes.
        HangGuard.Run(() => PendingUpdateMarker.Set(HotUpdateDirectory));

        Assert.Equal(EntryKind.File, FileEntries.KindOf(Local(PendingUpdateMarker.FileName)));
        Assert.Empty(File.ReadAllBytes(Local(PendingUpdateMarker.FileName)));
        PendingUpdateMarker.Clear(HotUpdateDirectory);
        Assert.False(PendingUpdateMarker.IsSet(HotUpdateDirectory));
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("dangling link into an outside folder")]
    [InlineData("fifo")]
    public void LocalCopyWriter_LocalCopyIsALinkOrFifo_IsReplacedByTheNewBytes(string entry)
    {
        Plant(entry, Local("MD5.txt"));
        var before = _folder.OutsideSnapshot();

        LocalCopyWriter.Replace(Local("MD5.txt"), [1, 2, 3]);

        // The name must now hold a plain file. If the bytes had gone through the link, the entry
        // would still be a link and the outside would have changed.
        Assert.Equal(EntryKind.File, FileEntries.KindOf(Local("MD5.txt")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Local("MD5.txt")));
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Fact]
    public void LocalCopyWriter_FolderOnTheWayIsALinkOut_FailsWithAnIOErrorAndLeavesNothing()
    {
        Directory.CreateSymbolicLink(Local("assets"), _folder.Outside);
        var before = _folder.OutsideSnapshot();

        // The file's own name is harmless here; the folder above it is the link. The message names
        // that folder, so the whole way to the file has to be examined and not just its last part.
        var failure = Assert.ThrowsAny<IOException>(() => LocalCopyWriter.Replace(Local("assets/notes.txt"), [1, 2, 3]));

        Assert.Equal(Local("assets") + " is a symbolic link; the launcher does not write through links", failure.Message);
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Fact]
    public void StaleFiles_HotUpdateDirectoryIsALinkOut_RemovesNothingWhereItPoints()
    {
        var hot = _folder.Inside("com.hotsync.linked");
        Directory.CreateSymbolicLink(hot, _folder.Outside);
        // The name has the form of a leftover, so it would be removed if the cleaning followed the
        // link. With an ordinary name the test would pass either way.
        File.WriteAllText(_folder.OutsidePath("x.bin.partial-0123456789abcdef"), "not the launcher's");
        var before = _folder.OutsideSnapshot();

        Assert.Equal(0, StaleFiles.Remove(hot));

        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Fact]
    public void StaleFiles_LeftoversBesideLinks_AreRemovedAndTheLinksTargetsStay()
    {
        Directory.CreateDirectory(Local("assets"));
        File.WriteAllText(Local("assets/blob.bin.partial-00000000ffffffff"), "left over");
        SpecialFiles.MakeFifo(Local("Mono.dll.bytes.partial-0123456789abcdef"));
        File.WriteAllText(_folder.OutsidePath("x.bin.partial-0123456789abcdef"), "not the launcher's");
        Directory.CreateSymbolicLink(Local("linked"), _folder.Outside);
        // This link has a leftover's name itself, and so does its target. It is not among the two
        // entries counted below, and the target must stay.
        File.CreateSymbolicLink(Local("MD5.txt.partial-fedcba9876543210"), _folder.OutsidePath("x.bin.partial-0123456789abcdef"));
        var before = _folder.OutsideSnapshot();

        var removed = StaleFiles.Remove(HotUpdateDirectory);

        // The two are the partial file in the real subfolder and the pipe. The file reached
        // through "linked" is not counted.
        Assert.Equal(2, removed);
        Assert.False(SpecialFiles.EntryExists(Local("assets/blob.bin.partial-00000000ffffffff")));
        Assert.False(SpecialFiles.EntryExists(Local("Mono.dll.bytes.partial-0123456789abcdef")));
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    /// <summary>Starts a check and runs the main-thread queue until it is done, as the routine's frames would.</summary>
    private static FileDigestCheck Check(string path, byte[] expected, long size)
    {
        var check = FileDigestCheck.Start(path, Convert.ToHexStringLower(MD5.HashData(expected)), size);
        var deadline = DateTime.UtcNow + s_hangLimit;
        while (!check.IsDone && DateTime.UtcNow < deadline)
        {
            // The check's completion arrives through the main-thread queue, so sleeping here
            // instead would leave IsDone false until the deadline.
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
        }
        Assert.True(check.IsDone, $"The digest check of {path} did not complete within {s_hangLimit}.");
        return check;
    }

    [Theory]
    [InlineData("fifo", 0)] // no size to compare with: the digest decides, and the pipe must not be opened for it
    [InlineData("fifo", 3)]
    [InlineData("link", 0)] // a copy with the right bytes, but outside the data folder
    [InlineData("link", 3)]
    [InlineData("linked folder", 3)]
    public void FileDigestCheck_LinkOrFifo_DoesNotMatchAndIsNotRead(string entry, long size)
    {
        byte[] bytes = [1, 2, 3];
        File.WriteAllBytes(_folder.OutsidePath("Mono.dll.bytes"), bytes);
        var path = Local("Mono.dll.bytes");
        switch (entry)
        {
            case "fifo":
                SpecialFiles.MakeFifo(path);
                break;
            case "link":
                File.CreateSymbolicLink(path, _folder.OutsidePath("Mono.dll.bytes"));
                break;
            default:
                // The file itself is a plain one with the right bytes; only a folder on the way to
                // it is a link, and that must be enough to fail the check.
                Directory.CreateSymbolicLink(Local("assets"), _folder.Outside);
                path = Local("assets/Mono.dll.bytes");
                break;
        }

        // For the links, the bytes, the digest and any size given are all correct, so a mismatch
        // can only come from the link.
        Assert.False(Check(path, bytes, size).Matches);
    }

    [Fact]
    public void FileDigestCheck_PlainFileWithTheBytes_Matches()
    {
        byte[] bytes = [1, 2, 3];
        File.WriteAllBytes(Local("Mono.dll.bytes"), bytes);

        // The counterpart to the refusals above: the same bytes in a plain file match, with size 0
        // leaving the decision to the digest.
        Assert.True(Check(Local("Mono.dll.bytes"), bytes, 0).Matches);
    }

    [Theory]
    [InlineData("MD5.txt", "fifo", " is not a regular file")]
    [InlineData("MD5.txt.sig", "fifo", " is not a regular file")]
    // Copies with the right bytes and a valid signature, but outside the data folder.
    [InlineData("MD5.txt", "link", " is a symbolic link")]
    [InlineData("MD5.txt.sig", "link", " is a symbolic link")]
    public void StoredFileIsSigned_CopyOrSignatureIsAFifoOrLink_IsNotReadAndCountsAsNotSigned(string replaced, string entry, string reason)
    {
        using var key = ContentSignature.Generate();
        byte[] manifest = [.. "{\"fileInfo\":[]}"u8];
        File.WriteAllBytes(Local("MD5.txt"), manifest);
        File.WriteAllBytes(Local("MD5.txt.sig"), key.Sign(manifest));
        // The moved file stays valid outside, so reading through the link would find a correct
        // signature and the test would fail.
        File.Move(Local(replaced), _folder.OutsidePath(replaced));
        if (entry == "fifo")
        {
            SpecialFiles.MakeFifo(Local(replaced));
        }
        else
        {
            File.CreateSymbolicLink(Local(replaced), _folder.OutsidePath(replaced));
        }

        // On the main thread, a read of the pipe would stop every frame for good.
        var (signed, problem) = HangGuard.Run(() => (SignatureChecks.StoredFileIsSigned(key, Local("MD5.txt"), 1 << 20, out _, out var why), why));

        Assert.False(signed);
        // The reason begins with the path of the replaced file, which tells whether the copy or
        // its signature was turned down.
        Assert.StartsWith(Local(replaced) + reason, problem, StringComparison.Ordinal);
    }
}

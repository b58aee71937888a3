using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.IO;

public sealed class FileEntriesTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public FileEntriesTests()
    {
        File.WriteAllText(_dir.Combine("file"), "x");
        Directory.CreateDirectory(_dir.Combine("folder"));
        File.CreateSymbolicLink(_dir.Combine("link-to-file"), _dir.Combine("file"));
        Directory.CreateSymbolicLink(_dir.Combine("link-to-folder"), _dir.Combine("folder"));
        File.CreateSymbolicLink(_dir.Combine("dangling"), _dir.Combine("nothing-here"));
        SpecialFiles.MakeFifo(_dir.Combine("fifo"));
        File.CreateSymbolicLink(_dir.Combine("link-to-fifo"), _dir.Combine("fifo"));
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("file", EntryKind.File, EntryKind.File)]
    [InlineData("folder", EntryKind.Directory, EntryKind.Directory)]
    [InlineData("link-to-file", EntryKind.Link, EntryKind.File)]
    [InlineData("link-to-folder", EntryKind.Link, EntryKind.Directory)]
    [InlineData("dangling", EntryKind.Link, EntryKind.Missing)]
    // The standard library calls a named pipe a plain file; opening it to find out would wait for a writer.
    [InlineData("fifo", EntryKind.Special, EntryKind.Special)]
    [InlineData("link-to-fifo", EntryKind.Link, EntryKind.Special)]
    [InlineData("missing", EntryKind.Missing, EntryKind.Missing)]
    [InlineData("file/below", EntryKind.Missing, EntryKind.Missing)]
    public void KindOf_EachKindOfEntry_IsToldWithAndWithoutFollowingLinks(string name, EntryKind kind, EntryKind targetKind)
    {
        Assert.Equal(kind, FileEntries.KindOf(_dir.Combine(name)));
        Assert.Equal(targetKind, FileEntries.TargetKindOf(_dir.Combine(name)));
    }

    [Fact]
    public void KindOf_CharacterDevice_IsSpecial()
    {
        Assert.Equal(EntryKind.Special, FileEntries.KindOf("/dev/null"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a\0b")]
    public void KindOf_NoPath_IsMissing(string path)
    {
        Assert.Equal(EntryKind.Missing, FileEntries.KindOf(path));
    }
}

/*
 * Lays out files, folders, links and a named pipe in a temporary folder before each test and
 * checks how FileEntries classifies them. KindOf must describe the entry at the path itself and
 * TargetKindOf what is reached by following links, so the two answers differ for a link.
 */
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
        // The target is never created, which gives the pair Link and Missing.
        File.CreateSymbolicLink(_dir.Combine("dangling"), _dir.Combine("nothing-here"));
        SpecialFiles.MakeFifo(_dir.Combine("fifo"));
        File.CreateSymbolicLink(_dir.Combine("link-to-fifo"), _dir.Combine("fifo"));
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("file", "File", "File")]
    [InlineData("folder", "Directory", "Directory")]
    [InlineData("link-to-file", "Link", "File")]
    [InlineData("link-to-folder", "Link", "Directory")]
    [InlineData("dangling", "Link", "Missing")]
    // The standard library calls a named pipe a plain file; opening it to find out would wait for a writer.
    [InlineData("fifo", "Special", "Special")]
    [InlineData("link-to-fifo", "Link", "Special")]
    [InlineData("missing", "Missing", "Missing")]
    [InlineData("file/below", "Missing", "Missing")]
    public void KindOf_EachKindOfEntry_IsToldWithAndWithoutFollowingLinks(string name, string kindName, string targetKindName)
    {
        // Both names are parsed with their case respected, so a misspelt one fails the test
        // instead of matching nothing.
        var kind = Enum.Parse<EntryKind>(kindName);
        var targetKind = Enum.Parse<EntryKind>(targetKindName);
        Assert.Equal(kind, FileEntries.KindOf(_dir.Combine(name)));
        Assert.Equal(targetKind, FileEntries.TargetKindOf(_dir.Combine(name)));
    }

    [Fact]
    public void KindOf_CharacterDevice_IsSpecial()
    {
        Assert.Equal(EntryKind.Special, FileEntries.KindOf("/dev/null"));
    }

    /// <summary>
    /// A NUL character cannot occur in a file name, and an empty path names nothing; both must give
    /// Missing, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a\0b")]
    public void KindOf_NoPath_IsMissing(string path)
    {
        Assert.Equal(EntryKind.Missing, FileEntries.KindOf(path));
    }
}

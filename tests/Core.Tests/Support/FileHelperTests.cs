/*
 * Checks FileHelper's cleaning and copying on real files below the Scratch directory. Each test
 * lays out a small tree with Write, runs one operation, and reads the disk back. The refusal tests
 * also check that nothing was created, since the path check must come before any copying.
 */
using Core;

namespace Core.Tests.Support;

public sealed class FileHelperTests : ScratchDirectoryTests
{
    [Fact]
    public void CleanDirectory_FilesAndNestedDirectories_LeavesItExistingAndEmpty()
    {
        var dir = Write("top/a.txt", "a", "top/inner/deeper/b.txt", "b", "top/empty/");
        FileHelper.CleanDirectory(dir);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }

    [Fact]
    public void CopyDirectory_Tree_CopiesEveryFileAndOverwritesExisting()
    {
        var source = Write("src/root.txt", "root", "src/sub/leaf.bin", "leaf", "src/sub/deep/x.txt", "x", "src/hollow/");
        var target = Write("out/root.txt", "an older and longer content", "out/keep.txt", "keep");

        FileHelper.CopyDirectory(source, target);

        Assert.Equal("root", File.ReadAllText(Path.Combine(target, "root.txt")));
        Assert.Equal("leaf", File.ReadAllText(Path.Combine(target, "sub", "leaf.bin")));
        Assert.Equal("x", File.ReadAllText(Path.Combine(target, "sub", "deep", "x.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(target, "keep.txt")));
        // An empty source directory is recreated too, although it has no file that would cause it
        // to be made.
        Assert.True(Directory.Exists(Path.Combine(target, "hollow")));
    }

    /// <summary>
    /// The target is refused when its full path starts with the source path as text, ignoring case
    /// and after resolving "." and "..". That is why "src2" is refused along with real
    /// subdirectories.
    /// </summary>
    [Theory]
    [InlineData("src", "src")]
    [InlineData("src", "src/child")]
    [InlineData("src", "src2")]
    [InlineData("SRC", "src/child")]
    [InlineData("src", "./src/../src/child")]
    public void CopyDirectory_TargetPathBeginsWithSource_RefusedBeforeCopying(string source, string target)
    {
        Write("src/file.txt", "data");
        var error = Assert.Throws<ArgumentException>(
            () => FileHelper.CopyDirectory(Path.Combine(Scratch, source), Path.Combine(Scratch, target)));
        Assert.Equal("父目录不能拷贝到子目录！", error.Message);
        Assert.False(Directory.Exists(Path.Combine(Scratch, "src2")));
        Assert.False(Directory.Exists(Path.Combine(Scratch, "src", "child")));
    }

    [Fact]
    public void CopyDirectory_MissingSourceBelowItself_StillRefused()
    {
        var missing = Path.Combine(Scratch, "missing");
        // The source does not exist, yet the call throws, so the path check runs before the
        // existence check.
        Assert.Throws<ArgumentException>(() => FileHelper.CopyDirectory(missing, Path.Combine(missing, "below")));
    }

    [Fact]
    public void CopyDirectory_MissingSource_DoesNothingAndCreatesNothing()
    {
        var target = Path.Combine(Scratch, "unrelated");
        // With unrelated paths a missing source is a silent no-op, unlike CopyFile, which throws.
        FileHelper.CopyDirectory(Path.Combine(Scratch, "missing"), target);
        Assert.False(Directory.Exists(target));
    }

    [Fact]
    public void CopyFile_ExistingLongerTarget_ReplacesItsContent()
    {
        // The new content is 3 characters and the old 19, so a copy that did not truncate the
        // target would leave a tail behind.
        Write("from.bin", "new", "to.bin", "old and much longer");
        FileHelper.CopyFile(Path.Combine(Scratch, "from.bin"), Path.Combine(Scratch, "to.bin"));
        Assert.Equal("new", File.ReadAllText(Path.Combine(Scratch, "to.bin")));
    }

    [Fact]
    public void CopyFile_MissingSource_ThrowsFileNotFound()
    {
        Assert.Throws<FileNotFoundException>(
            () => FileHelper.CopyFile(Path.Combine(Scratch, "nope"), Path.Combine(Scratch, "to.bin")));
    }

    /// <summary>
    /// Creates files from (relative path, content) pairs; a path ending in "/" is an empty directory.
    /// Returns the full path of the first entry's top directory.
    /// </summary>
    private string Write(params string[] entries)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            var full = Path.Combine(Scratch, entries[i]);
            // A directory entry uses one array slot and has no content, so the loop moves on by a
            // single step.
            if (entries[i].EndsWith('/'))
            {
                Directory.CreateDirectory(full);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The extra increment consumes the content slot, so the loop's own step lands on the
            // next path. A file path given last without content would run past the array.
            File.WriteAllText(full, entries[++i]);
        }
        // For "src/sub/leaf.bin" the first segment is "src", so callers get the tree's root,
        // whichever entries follow.
        return Path.Combine(Scratch, entries[0].Split('/')[0]);
    }
}

/*
 * Asks ConfinedPaths.ReadRefusal about the same names in two places: the confined data folder and
 * an ordinary temporary folder laid out like an app package. The answer is null when the name may
 * be read, and otherwise a text made of a path and the reason.
 */
using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.IO;

/// <summary>Which names a reader may open: nothing through a link in the data folder, no special file anywhere.</summary>
public sealed class ReadRefusalTests : IDisposable
{
    private readonly ConfinedFolder _folder = new();
    private readonly TempDirectory _package = new();

    public ReadRefusalTests()
    {
        // Both roots get identical names, so a different answer can only come from where the root
        // lies. The link targets are outside the data folder in both cases.
        foreach (var root in new[] { _folder.Root, _package.Path })
        {
            File.WriteAllText(Path.Combine(root, "file"), "x");
            Directory.CreateDirectory(Path.Combine(root, "folder"));
            File.CreateSymbolicLink(Path.Combine(root, "link"), _folder.OutsidePath("notes.txt"));
            File.CreateSymbolicLink(Path.Combine(root, "dangling"), _folder.OutsidePath("missing"));
            Directory.CreateSymbolicLink(Path.Combine(root, "linked"), _folder.Outside);
            SpecialFiles.MakeFifo(Path.Combine(root, "fifo"));
            File.CreateSymbolicLink(Path.Combine(root, "link-to-fifo"), Path.Combine(root, "fifo"));
        }
    }

    public void Dispose()
    {
        _package.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The entry is the part of the path that gets the blame, null if reading is allowed. For
    /// linked/notes.txt that is linked, the folder on the way. A missing name is no reason to
    /// refuse, and link-to-fifo is refused as a link before the pipe behind it matters.
    /// </summary>
    [Theory]
    [InlineData("file", null, null)]
    [InlineData("folder/missing", null, null)]
    [InlineData("missing", null, null)]
    [InlineData("link", "link", " is a symbolic link; the launcher does not read through links")]
    [InlineData("dangling", "dangling", " is a symbolic link; the launcher does not read through links")]
    [InlineData("linked/notes.txt", "linked", " is a symbolic link; the launcher does not read through links")]
    [InlineData("fifo", "fifo", " is not a regular file (a named pipe, socket or device); the launcher does not read it")]
    [InlineData("link-to-fifo", "link-to-fifo", " is a symbolic link; the launcher does not read through links")]
    public void ReadRefusal_InsideTheDataFolder_RefusesEveryLinkAndSpecialFile(string name, string? entry, string? reason)
    {
        var refusal = ConfinedPaths.ReadRefusal(_folder.Inside(name));

        Assert.Equal(entry is null ? null : _folder.Inside(entry) + reason, refusal);
    }

    [Theory]
    [InlineData("file", false)]
    [InlineData("missing", false)]
    // An app package may be laid out with links; following one to a plain file is harmless.
    [InlineData("link", false)]
    [InlineData("linked/notes.txt", false)]
    [InlineData("fifo", true)]
    [InlineData("link-to-fifo", true)]
    public void ReadRefusal_OutsideTheDataFolder_RefusesOnlyWhatLeadsToASpecialFile(string name, bool refused)
    {
        var refusal = ConfinedPaths.ReadRefusal(Path.Combine(_package.Path, name));

        Assert.Equal(refused, refusal is not null);
        if (refused)
        {
            // Here link-to-fifo gets the special-file wording, not the link wording it has in the
            // data folder, because the link is followed and only its end is judged.
            Assert.EndsWith(" is not a regular file (a named pipe, socket or device); the launcher does not read it", refusal, StringComparison.Ordinal);
        }
    }
}

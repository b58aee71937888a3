/*
 * Tests how StagingArea remembers that a staged file was already checked. Each case stages a file,
 * lets NoteChecked record its state, changes the file or leaves it alone, and then asks
 * UnchangedSinceChecked.
 */
using HotSync.Launcher.Update.Install;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update.Install;

/// <summary>
/// The switch skips reading again a staged file the update already read back and checked, but only
/// while that file stands untouched: any write, truncation or replacement since makes it read again,
/// even one that puts back the size and the modification time.
/// </summary>
public sealed class StagedCheckTests : IDisposable
{
    private const string Name = "StreamingAssets/big.bundle";
    private readonly TempDirectory _temp = new();
    private readonly StagingArea _staging;

    public StagedCheckTests() => _staging = new StagingArea(_temp.Path);

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string> Changes => new() { "none", "rewritten in place", "truncated", "replaced by a rename", "removed", "renamed away and back" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void UnchangedSinceChecked_OnlyWhileTheCheckedFileStandsUntouched(string change)
    {
        var path = Stage(Name, "checked bytes"u8.ToArray());
        _staging.NoteChecked(Name);
        var modified = File.GetLastWriteTimeUtc(path);
        // File systems may stamp times in coarse steps; without the pause a change could fall into
        // the same step as the note.
        Thread.Sleep(20);

        switch (change)
        {
            case "rewritten in place":
                using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write))
                {
                    // Seven bytes over the first seven give "CHECKED bytes": still 13 bytes, and
                    // the old modification time is put back below.
                    stream.Write("CHECKED"u8);
                }
                File.SetLastWriteTimeUtc(path, modified);
                break;
            case "truncated":
                File.WriteAllBytes(path, []);
                File.SetLastWriteTimeUtc(path, modified);
                break;
            case "replaced by a rename":
                var other = _temp.Combine("other");
                // Also 13 bytes with the same modification time, but a different file under the
                // name.
                File.WriteAllBytes(other, "checked bytez"u8.ToArray());
                File.SetLastWriteTimeUtc(other, modified);
                File.Move(other, path, overwrite: true);
                break;
            case "removed":
                File.Delete(path);
                break;
            case "renamed away and back":
                // The same file with the same bytes returns, and still counts as touched: in doubt
                // the file is read again.
                File.Move(path, path + ".aside");
                File.Move(path + ".aside", path);
                break;
        }

        // Off Linux the answer is false even for an untouched file, which costs a second read but
        // accepts nothing unchecked.
        Assert.Equal(change == "none" && OperatingSystem.IsLinux(), _staging.UnchangedSinceChecked(Name));
    }

    [Fact]
    public void UnchangedSinceChecked_AFileNeverNoted_IsNot()
    {
        Stage(Name, "bytes"u8.ToArray());
        _staging.NoteChecked("StreamingAssets/another.bundle");

        Assert.False(_staging.UnchangedSinceChecked(Name));
    }

    private string Stage(string name, byte[] bytes)
    {
        // Comes before the write, since the name has a folder part and WriteAllBytes creates no
        // folders.
        _staging.Prepare(name);
        var path = _staging.PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}

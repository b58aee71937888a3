/*
 * Checks that publish refuses a version whose folder exists, and that a publish stopped part way
 * neither harms the live version nor blocks the next one. The tests take a snapshot of the server
 * root, run the tool, sometimes with a fault plan that kills it at a numbered step, and compare.
 * Unfinished work sits under names that ToolSite.IsAside recognises, and ToolSite.Visible leaves
 * those out. The last test holds the platform's lock file open to stand for a running publish.
 */
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Tool.Tests.Executable;

/// <summary>A published version folder is what players may be downloading: the real tool never writes into one.</summary>
public sealed class ImmutableVersionTests : IDisposable
{
    private readonly ToolSite _site = new();

    public void Dispose() => _site.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Publish_VersionThatIsLive_IsRefusedAndLeavesEveryPublishedByteAsItWas(bool signed)
    {
        _site.Add("a.bin", 4000);
        _site.Add("sub/b.bin", 100, seed: 2);
        _site.PublishOrFail("1.0.3", signed);
        var before = _site.Snapshot();
        // New bytes for one file and an additional file: a publish that wrongly went ahead would
        // change the snapshot in two ways.
        _site.Add("a.bin", 4000, seed: 9);
        _site.Add("new.bin", 10, seed: 3);

        var run = _site.Publish("1.0.3", signed);

        Assert.Equal(1, run.ExitCode);
        // Compares the whole error stream, so the unsigned row also shows that the refusal comes
        // without the remark about publishing without --key.
        Assert.Equal(
            $"hotsync: error: version 1.0.3 is already published in {Path.Combine(_site.ServerRoot, "Android", "1.0.3")} (it is the live version); "
            + "a published version never changes, because players may be downloading it. Publish under a higher version." + Environment.NewLine,
            run.Error);
        Assert.Equal(before, _site.Snapshot());
    }

    [Fact]
    public void Publish_VersionFolderThatNeverWentLive_IsRefusedSayingSo()
    {
        _site.Add("a.bin", 40);
        _site.PublishOrFail("1.0.0");
        // Made by hand while the live version file still names 1.0.0, which is the state a publish
        // leaves if it stops after moving its folder into place.
        Directory.CreateDirectory(Path.Combine(_site.Platform(), "1.0.1", "StreamingAssets"));

        var run = _site.Publish("1.0.1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("version 1.0.1 is already published", run.Error, StringComparison.Ordinal);
        Assert.Contains("the live version file does not name it: a publish that was stopped before its last step left it, and it reached no player", run.Error, StringComparison.Ordinal);
        // The existing folder must not be filled in either, even though it is empty.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(_site.Platform(), "1.0.1", "StreamingAssets")));
    }

    [Fact]
    public void Publish_KilledWhileBuildingTheVersion_LeavesNothingUnderItsNameAndTheNextPublishRemovesTheLeftovers()
    {
        _site.Add("a.bin", 40);
        _site.Add("b.bin", 50, seed: 2);
        _site.PublishOrFail("1.0.0");
        var before = _site.Snapshot();
        _site.Add("b.bin", 60, seed: 3);

        // Step 4 flushes the first file into the staging folder; the kill comes before the folder is moved.
        var killed = _site.Publish("1.0.1", faultPlan: "crash@4");

        Assert.NotEqual(0, killed.ExitCode);
        var leftovers = _site.Snapshot().Keys.Where(ToolSite.IsAside).ToList();
        Assert.NotEmpty(leftovers);
        // Matches the staging folder itself and the entries inside it: a leading dot, the version,
        // ".partial-" and 16 hex digits, followed by a slash or the end of the name.
        Assert.All(leftovers, name => Assert.Matches(@"^Android/\.1\.0\.1\.partial-[0-9a-f]{16}(/|$)", name));
        Assert.Equal(before, ToolSite.Visible(_site.Snapshot()));
        Assert.False(Directory.Exists(Path.Combine(_site.Platform(), "1.0.1")));

        // The same number can be used again, because the killed run never moved a folder to the
        // name 1.0.1.
        var next = _site.Publish("1.0.1");

        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Matches(@"removed leftovers of a stopped publish: \.1\.0\.1\.partial-[0-9a-f]{16}", next.Output);
        Assert.DoesNotContain(_site.Snapshot().Keys, ToolSite.IsAside);
        using var key = _site.PublicKey();
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(_site.VersionFile()), key, out _, out _));
        // b.bin was changed after 1.0.0, so equal bytes show that the new version was built from
        // the current content and not from the old one.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_site.Content, "b.bin")), File.ReadAllBytes(Path.Combine(_site.StreamingAssets("1.0.1"), "b.bin")));
    }

    [Fact]
    public void Publish_KilledBeforeTheVersionFileRename_LeavesItsTemporaryFileForTheNextPublishToRemove()
    {
        _site.Add("a.bin", 40);
        _site.PublishOrFail("1.0.0");
        // A complete run on a copy of the server root counts the fault points. The real root stays
        // at 1.0.0, and the test follows the tool if its number of steps changes.
        var trace = HotSyncTool.Run(["publish", _site.Content, "--version", "1.0.1", "--out", _site.CopyServerRoot("trace"), "--key", _site.PrivateKey], "trace");
        var lastStep = trace.Error.Split('\n').Count(line => line.StartsWith("fault point ", StringComparison.Ordinal));
        Assert.True(lastStep > 0, trace.ToString());

        // The highest number is the last step, so everything before the final rename has been done
        // when the process dies.
        var killed = _site.Publish("1.0.1", faultPlan: $"crash@{lastStep}");

        Assert.NotEqual(0, killed.ExitCode);
        Assert.Contains(_site.Snapshot().Keys, name => name.StartsWith("Android/.versionInfo.txt.", StringComparison.Ordinal));
        Assert.Equal("major=1\nminor=0\npatch=0\n", SignedVersionFile.VersionLines(File.ReadAllBytes(_site.VersionFile())));
        // Uses 1.0.2 because the folder of 1.0.1 is in place by then, and a version whose folder
        // exists is refused.
        var next = _site.Publish("1.0.2");
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.DoesNotContain(_site.Snapshot().Keys, ToolSite.IsAside);
    }

    [Fact]
    public void PublishAndRenew_WhileAnotherHoldsThePlatformLock_RefuseAndChangeNothing()
    {
        _site.Add("a.bin", 40);
        _site.PublishOrFail("1.0.0");
        var before = _site.Snapshot();

        // What a publish that is still running holds.
        using (new FileStream(Path.Combine(_site.Platform(), ".hotsync-publish.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The first publish has left the lock file behind, as FileMode.Open would not create
            // it. FileShare.None keeps other processes from opening it until the block ends.
            var publish = _site.Publish("1.0.1");
            var renew = HotSyncTool.Run(["renew", "--expires-in", "1d", "--out", _site.ServerRoot, "--key", _site.PrivateKey]);

            Assert.Equal(1, publish.ExitCode);
            Assert.Contains("another hotsync publish or renew is working on", publish.Error, StringComparison.Ordinal);
            Assert.Equal(1, renew.ExitCode);
            Assert.Contains("another hotsync publish or renew is working on", renew.Error, StringComparison.Ordinal);
            Assert.Equal(before, _site.Snapshot());
        }

        // With the handle closed, the same version goes through, so the refused attempt left
        // nothing that claims its number.
        Assert.True(_site.Publish("1.0.1").ExitCode == 0);
    }
}

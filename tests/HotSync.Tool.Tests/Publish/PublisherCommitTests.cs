using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class PublisherCommitTests
{
    [Fact]
    public void Publish_Commits_FilesAndManifestAsideThenTheWholeFolderThenVersionFileLast()
    {
        using var fixture = new ContentFixture();
        var a = fixture.Add("a.bin", 300);
        var b = fixture.Add("sub/b.bin", 400, seed: 2);
        var commits = new List<string>();
        var folder = Path.Combine(fixture.ServerRoot, "Android", "1.0.0");
        var versionFolderSeenEarly = new List<string>();
        var missingAtVersionCommit = new List<string>();

        void BeforeCommit(string from, string to)
        {
            commits.Add(Path.GetRelativePath(fixture.ServerRoot, to).Replace('\\', '/'));
            if (!to.EndsWith("versionInfo.txt", StringComparison.Ordinal))
            {
                // Until the folder is moved, nothing is under the version's name, and the bytes wait aside.
                Assert.True(File.Exists(from) || Directory.Exists(from), from);
                Assert.DoesNotContain(fixture.ServerRoot + Path.DirectorySeparatorChar + "Android" + Path.DirectorySeparatorChar + "1.0.0", from, StringComparison.Ordinal);
                if (Directory.Exists(folder))
                {
                    versionFolderSeenEarly.Add(to);
                }
            }
            else
            {
                Assert.Equal(Path.GetDirectoryName(to), Path.GetDirectoryName(from));
                missingAtVersionCommit.AddRange(new[] { "a.bin", "sub/b.bin", "MD5.txt" }.Where(n => !File.Exists(Path.Combine(fixture.StreamingAssets("1.0.0"), n))));
            }
        }

        new Publisher(beforeCommit: BeforeCommit).Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot));

        Assert.Equal(
            [
                "Android/1.0.0/StreamingAssets/a.bin", "Android/1.0.0/StreamingAssets/sub/b.bin", "Android/1.0.0/StreamingAssets/MD5.txt",
                "Android/1.0.0", "Android/versionInfo.txt",
            ],
            commits);
        Assert.Empty(versionFolderSeenEarly);
        Assert.Empty(missingAtVersionCommit);
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(fixture.StreamingAssets("1.0.0"), "a.bin")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(fixture.StreamingAssets("1.0.0"), "sub", "b.bin")));
    }

    [Fact]
    public void Publish_VersionFileCommit_ReplacesOldBytesOnlyByRename()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot));
        string? targetAtCommit = null;
        string? tempAtCommit = null;

        new Publisher(beforeCommit: (temp, target) =>
        {
            if (target == fixture.VersionFile)
            {
                targetAtCommit = File.ReadAllText(target);
                tempAtCommit = File.ReadAllText(temp);
            }
        }).Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot));

        Assert.Equal("major=1\nminor=0\npatch=0\n", targetAtCommit);
        Assert.Equal("major=1\nminor=0\npatch=1\n", tempAtCommit);
        Assert.Equal("major=1\nminor=0\npatch=1\n", File.ReadAllText(fixture.VersionFile));
    }

    [Theory]
    [InlineData("Android/1.0.1/StreamingAssets/b.bin")]
    [InlineData("Android/1.0.1/StreamingAssets/MD5.txt")]
    [InlineData("Android/1.0.1")]
    [InlineData("Android/versionInfo.txt")]
    public void Publish_StepFailsMidway_LeavesPublishedVersionAndNothingOfTheNewOne(string failingTarget)
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot));
        var before = Snapshot(fixture);
        fixture.Add("b.bin", 10, seed: 2);

        var error = Assert.Throws<ToolException>(() => new Publisher(beforeCommit: (_, target) =>
        {
            if (Path.GetRelativePath(fixture.ServerRoot, target).Replace('\\', '/') == failingTarget)
            {
                throw new IOException("disk full");
            }
        }).Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot)));

        Assert.Contains("disk full", error.Message, StringComparison.Ordinal);
        Assert.Contains("unchanged", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(fixture));
        // Nothing is left to block publishing the same version once the cause is fixed.
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot));
        Assert.Equal("major=1\nminor=0\npatch=1\n", File.ReadAllText(fixture.VersionFile));
    }

    [Fact]
    public void Publish_Cancelled_WritesNoVersionFileAndNoPartialFile()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 10);
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(
            () => new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot), cancelled.Token));

        Assert.False(File.Exists(fixture.VersionFile));
        Assert.Empty(fixture.FilesUnder(fixture.ServerRoot));
    }

    [Fact]
    public void Publish_LargeContent_ReportsFilesAndBytesUpToTheTotals()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 10);
        fixture.Add("b", (5 << 20) + 3, seed: 2);
        fixture.Add("c", 0, seed: 3);
        var reports = new List<PublishProgress>();

        new Publisher(new RecordingProgress(reports)).Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot));

        const long Total = 10 + (5 << 20) + 3;
        Assert.All(reports, r => Assert.Equal((3, Total), (r.FileCount, r.BytesTotal)));
        Assert.Equal([1, 2, 3], reports.Select(r => r.FileIndex).Distinct());
        Assert.True(reports.Count(r => r.FileName == "b") > 3, "a large file reports while it is copied");
        Assert.Equal(reports.Select(r => r.BytesDone).Order(), reports.Select(r => r.BytesDone));
        Assert.Equal(Total, reports[^1].BytesDone);
    }

    // Every file and folder under the server root with its bytes, except the publish lock.
    internal static SortedDictionary<string, string> Snapshot(ContentFixture fixture)
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(fixture.ServerRoot, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var name = Path.GetRelativePath(fixture.ServerRoot, path).Replace('\\', '/');
            if (!name.EndsWith(PublishLock.FileName, StringComparison.Ordinal))
            {
                entries[name] = Directory.Exists(path) ? "folder" : Convert.ToHexString(File.ReadAllBytes(path));
            }
        }
        return entries;
    }

    private sealed class RecordingProgress(List<PublishProgress> reports) : IProgress<PublishProgress>
    {
        public void Report(PublishProgress value) => reports.Add(value);
    }
}

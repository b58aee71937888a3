using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class PublisherLayoutTests
{
    [Fact]
    public void Publish_NestedContent_CopiesEveryFileUnderItsNameIntoTheVersionFolder()
    {
        using var fixture = new ContentFixture();
        var small = fixture.Add("Mono.dll.bytes", 100);
        var deep = fixture.Add("bundles/ui/init", (3 << 20) + 17, seed: 2);
        var hidden = fixture.Add(".hidden", [1, 2, 3]);
        var empty = fixture.Add("sub/empty.txt", []);

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.3", fixture.ServerRoot));

        var folder = fixture.StreamingAssets("1.0.3");
        Assert.Equal(small, File.ReadAllBytes(Path.Combine(folder, "Mono.dll.bytes")));
        Assert.Equal(deep, File.ReadAllBytes(Path.Combine(folder, "bundles", "ui", "init")));
        Assert.Equal(hidden, File.ReadAllBytes(Path.Combine(folder, ".hidden")));
        Assert.Equal(empty, File.ReadAllBytes(Path.Combine(folder, "sub", "empty.txt")));
        var written = fixture.FilesUnder(fixture.ServerRoot).Select(p => Path.GetRelativePath(fixture.ServerRoot, p).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(
            [
                "Android/.hotsync-publish.lock",
                "Android/1.0.3/StreamingAssets/.hidden",
                "Android/1.0.3/StreamingAssets/MD5.txt",
                "Android/1.0.3/StreamingAssets/Mono.dll.bytes",
                "Android/1.0.3/StreamingAssets/bundles/ui/init",
                "Android/1.0.3/StreamingAssets/sub/empty.txt",
                "Android/versionInfo.txt",
            ],
            written);
    }

    [Fact]
    public void Publish_Content_WritesManifestWithKeysInOrderLowercaseDigestsAndSizes()
    {
        using var fixture = new ContentFixture();
        var files = new Dictionary<string, byte[]>
        {
            ["b/x.bin"] = fixture.Add("b/x.bin", 5000),
            ["a.txt"] = fixture.Add("a.txt", Encoding.UTF8.GetBytes("hello")),
            ["B.txt"] = fixture.Add("B.txt", []),
            ["名字.txt"] = fixture.Add("名字.txt", 3, seed: 3),
        };

        new Publisher().Publish(new PublishRequest(fixture.Content, "2.0.0", fixture.ServerRoot));

        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(fixture.StreamingAssets("2.0.0"), "MD5.txt")));
        var root = manifest.RootElement;
        Assert.Equal(["fileInfo"], root.EnumerateObject().Select(p => p.Name));
        var entries = root.GetProperty("fileInfo").EnumerateArray().ToList();
        Assert.Equal(["B.txt", "a.txt", "b/x.bin", "名字.txt"], entries.Select(e => e.GetProperty("fileName").GetString()));
        foreach (var entry in entries)
        {
            Assert.Equal(["fileName", "md5", "size", "md5Verification"], entry.EnumerateObject().Select(p => p.Name));
            var name = entry.GetProperty("fileName").GetString()!;
            var md5 = Convert.ToHexStringLower(MD5.HashData(files[name]));
            Assert.Equal(md5, entry.GetProperty("md5").GetString());
            Assert.Equal(files[name].Length, entry.GetProperty("size").GetInt64());
            var check = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{name}\n{md5}\n{files[name].Length}")));
            Assert.Equal(check, entry.GetProperty("md5Verification").GetString());
        }
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", entries[1].GetProperty("md5").GetString());
    }

    [Fact]
    public void Publish_Output_ReadsBackThroughTheLaunchersReaders()
    {
        using var fixture = new ContentFixture();
        var module = fixture.Add("Model.dll.bytes", 777);

        var result = new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.3", fixture.ServerRoot));

        var version = VersionInfoFile.Parse(File.ReadAllText(fixture.VersionFile));
        Assert.Equal(103, version.Number);
        Assert.Equal("1.0.3", version.Folder);
        Assert.True(version.HasPlainFolder);
        Assert.Equal(result.StreamingAssetsDirectory, fixture.StreamingAssets(version.Folder));
        var manifest = ManifestReader.Read(File.ReadAllText(Path.Combine(result.StreamingAssetsDirectory, ManifestReader.FileName)));
        var entry = Assert.Single(manifest.fileInfo!);
        Assert.Equal("Model.dll.bytes", entry.fileName);
        Assert.Equal(Convert.ToHexString(MD5.HashData(module)), entry.md5, ignoreCase: true);
        Assert.Equal(777, entry.size);
    }

    [Theory]
    [InlineData("1.0.3", "major=1\nminor=0\npatch=3\n")]
    [InlineData("0.0.0", "major=0\nminor=0\npatch=0\n")]
    [InlineData("21474835.9.9", "major=21474835\nminor=9\npatch=9\n")]
    public void Publish_Version_WritesThreeKeyValueLinesEndingInLineFeed(string version, string expected)
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);

        new Publisher().Publish(new PublishRequest(fixture.Content, version, fixture.ServerRoot));

        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(fixture.VersionFile));
    }

    [Fact]
    public void Publish_EmptyContent_WritesEmptyEntryListAndVersionFile()
    {
        using var fixture = new ContentFixture();

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot));

        Assert.Equal("""{"fileInfo":[]}""", File.ReadAllText(Path.Combine(fixture.StreamingAssets("1.0.0"), "MD5.txt")));
        Assert.True(File.Exists(fixture.VersionFile));
    }

    [Fact]
    public void Publish_OtherPlatform_WritesUnderThatFolder()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, "Windows"));

        Assert.True(File.Exists(Path.Combine(fixture.ServerRoot, "Windows", "1.0.0", "StreamingAssets", "a")));
        Assert.True(File.Exists(Path.Combine(fixture.ServerRoot, "Windows", "versionInfo.txt")));
        Assert.False(Directory.Exists(Path.Combine(fixture.ServerRoot, "Android")));
    }

    [Fact]
    public void Publish_NewVersion_KeepsThePreviousVersionsFolder()
    {
        using var fixture = new ContentFixture();
        var old = fixture.Add("a", 10);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot));
        fixture.Add("a", 20, seed: 9);

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot));

        // A player who fetched the old manifest just before may still be downloading the old files.
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(fixture.StreamingAssets("1.0.0"), "a")));
        Assert.Equal(20, new FileInfo(Path.Combine(fixture.StreamingAssets("1.0.1"), "a")).Length);
        Assert.Equal("major=1\nminor=0\npatch=1\n", File.ReadAllText(fixture.VersionFile));
    }
}

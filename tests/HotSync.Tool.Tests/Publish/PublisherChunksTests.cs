using System.Security.Cryptography;
using HotSync.Platform.Chunks;
using HotSync.Tool.Publish;
using HotSync.Tool.Rollback;

namespace HotSync.Tool.Tests.Publish;

/// <summary>"publish --chunks" and "rollback --chunks": the chunk store beside the version folders and each version's signed index.</summary>
public sealed class PublisherChunksTests
{
    private const int BigSize = 3 << 20;

    private static string Store(ContentFixture fixture) => Path.Combine(fixture.ServerRoot, "Android", ChunkIndex.StoreFolder);

    private static string IndexPath(ContentFixture fixture, string version) => Path.Combine(fixture.ServerRoot, "Android", version, ChunkIndex.FileName);

    private static ChunkIndex ReadIndex(ContentFixture fixture, string version)
    {
        var bytes = File.ReadAllBytes(IndexPath(fixture, version));
        using var key = fixture.PublicKey();
        Assert.True(key.Verify(bytes, File.ReadAllBytes(IndexPath(fixture, version) + ".sig")), "the index's signature verifies");
        return ChunkIndexFormat.Unpack(bytes);
    }

    private static byte[] Rebuild(ContentFixture fixture, ChunkedFile file)
    {
        using var whole = new MemoryStream();
        foreach (var chunk in file.Chunks)
        {
            var stored = File.ReadAllBytes(Path.Combine(Store(fixture), chunk.Sha256));
            Assert.Equal(chunk.StoredSize, stored.Length);
            var bytes = new byte[chunk.Size];
            Assert.Null(ChunkCompression.TryDecompress(stored, bytes));
            Assert.Equal(chunk.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            whole.Write(bytes);
        }
        return whole.ToArray();
    }

    [Fact]
    public void Publish_WithChunks_StoresEachChunkOnceByDigestAndSignsAnIndexOfEveryFileBoundToTheVersion()
    {
        using var fixture = new ContentFixture();
        var big = fixture.Add("assets/big.bin", BigSize);
        fixture.Add("copy/big.bin", big);
        var text = fixture.Add("Mono.dll.bytes", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("compressible text ", 2000))));

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey, AppId: "com.example.game", Chunks: true));

        var index = ReadIndex(fixture, "1.0.0");
        Assert.Equal(("1.0.0", "com.example.game", "Android"), (index.Version, index.App, index.Platform));
        Assert.Equal(ChunkingParameters.Default, index.Chunking);
        Assert.Equal(["Mono.dll.bytes", "assets/big.bin", "copy/big.bin"], index.Files.Select(f => f.FileName));
        Assert.Equal(big, Rebuild(fixture, index.Find("assets/big.bin")!));
        Assert.Equal(text, Rebuild(fixture, index.Find("Mono.dll.bytes")!));
        var bigChunks = index.Find("assets/big.bin")!.Chunks;
        Assert.InRange(bigChunks.Count, 8, 64);
        // The copy shares every chunk: the store holds each once.
        Assert.Equal(bigChunks, index.Find("copy/big.bin")!.Chunks);
        Assert.Equal(bigChunks.Count + 1, Directory.GetFiles(Store(fixture)).Length);
        Assert.True(index.Find("Mono.dll.bytes")!.Chunks[0].StoredSize < text.Length / 10, "text travels compressed");
        // The index lies beside StreamingAssets: no manifest lists it, so no player's folder gets it.
        Assert.DoesNotContain(ChunkIndex.FileName, File.ReadAllText(Path.Combine(fixture.StreamingAssets("1.0.0"), "MD5.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void LaterVersionsRollbackRenewAndNextVersion_ShareTheStoreAndLeaveEveryIndexAsItIs()
    {
        using var fixture = new ContentFixture();
        var big = fixture.Add("big.bin", BigSize);
        var publisher = new Publisher();
        publisher.Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey, Chunks: true));
        var first = Directory.GetFiles(Store(fixture)).ToDictionary(path => path, File.GetLastWriteTimeUtc);
        big[BigSize / 2] ^= 1;
        fixture.Add("big.bin", big);

        publisher.Publish(new PublishRequest(fixture.Content, "1.0.1", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey, Chunks: true));
        new Rollbacker().Rollback(new RollbackRequest("1.0.0", "1.0.2", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey, Chunks: true));
        var indexBefore = File.ReadAllBytes(IndexPath(fixture, "1.0.2"));
        new Renewer().Renew(new RenewRequest(fixture.ServerRoot, "Android", fixture.SigningKey, TimeSpan.FromDays(30)));

        // One byte changed: the chunk around it is new, every other one the earlier version's, untouched.
        var added = Directory.GetFiles(Store(fixture)).Except(first.Keys).ToList();
        Assert.InRange(added.Count, 1, 2);
        Assert.All(first, chunk => Assert.Equal(chunk.Value, File.GetLastWriteTimeUtc(chunk.Key)));
        Assert.Equal(big, Rebuild(fixture, ReadIndex(fixture, "1.0.1").Find("big.bin")!));
        Assert.Equal(Describe(ReadIndex(fixture, "1.0.0")), Describe(ReadIndex(fixture, "1.0.2")));
        Assert.Equal("1.0.2", ReadIndex(fixture, "1.0.2").Version);
        Assert.Equal(indexBefore, File.ReadAllBytes(IndexPath(fixture, "1.0.2")));
        // The store is no version folder.
        Assert.Equal("1.0.3", NextVersion.Find(fixture.ServerRoot, "Android").ToString());
    }

    [Fact]
    public void Publish_ChunkCannotBeStored_FailsWholeLeavingOnlyWholeChunksAndNoTemporaryFile()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", BigSize);
        var b = fixture.Add("b.bin", BigSize, seed: 2);
        var reader = new ChunkReader(new MemoryStream(b), ChunkingParameters.Default);
        reader.TryNext(out _);
        reader.TryNext(out var second);
        // A folder under the second chunk of b.bin's name: that chunk's rename into place fails while others are written.
        var blocked = Path.Combine(Store(fixture), Convert.ToHexStringLower(SHA256.HashData(second.Span)));
        Directory.CreateDirectory(blocked);
        // What a killed publish leaves: a temporary chunk cut short.
        var torn = Path.Combine(Store(fixture), "." + new string('c', 64) + ".partial-0123456789abcdef");
        File.WriteAllBytes(torn, [0x28, 0xb5, 0x2f]);

        var error = Assert.Throws<ToolException>(() =>
            new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey, Chunks: true)));

        Assert.Contains("unchanged", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(fixture.VersionFile));
        Assert.False(Directory.Exists(Path.Combine(fixture.ServerRoot, "Android", "1.0.0")));
        var left = Directory.GetFiles(Store(fixture));
        Assert.DoesNotContain(left, path => Path.GetFileName(path).StartsWith('.'));
        Assert.NotEmpty(left);
        foreach (var path in left)
        {
            var stored = File.ReadAllBytes(path);
            var bytes = new byte[ChunkCompression.DecompressedSize(stored)!.Value];
            Assert.Null(ChunkCompression.TryDecompress(stored, bytes));
            Assert.Equal(Path.GetFileName(path), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }

        Directory.Delete(blocked);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey, Chunks: true));
        Assert.Equal(b, Rebuild(fixture, ReadIndex(fixture, "1.0.0").Find("b.bin")!));
    }

    private static IEnumerable<string> Describe(ChunkIndex index) =>
        index.Files.Select(f => $"{f.FileName} {f.Md5} {f.Sha256} {string.Join(",", f.Chunks)}");

    [Fact]
    public void Publish_WithoutChunks_WritesNoStoreAndNoIndex()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a.bin", 5000);

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, SigningKeyPath: fixture.SigningKey));

        Assert.False(Directory.Exists(Store(fixture)));
        Assert.False(File.Exists(IndexPath(fixture, "1.0.0")));
    }
}

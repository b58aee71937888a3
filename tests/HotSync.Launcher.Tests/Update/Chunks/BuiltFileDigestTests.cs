using System.Security.Cryptography;
using HotSync.Launcher.Update.Chunks;
using HotSync.Platform.Chunks;
using HotSync.Platform.Routines;

namespace HotSync.Launcher.Tests.Update.Chunks;

/// <summary>
/// The whole file's digests of a file built from chunks, hashed while its chunks land in any order and
/// from several threads: they must be those of the bytes the file holds once every chunk is written.
/// </summary>
public sealed class BuiltFileDigestTests : IDisposable
{
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromSeconds(30);
    private readonly string _directory = Directory.CreateTempSubdirectory("hotsync-digest-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [InlineData("every chunk as expected", true)]
    [InlineData("one chunk written with a byte changed", false)]
    [InlineData("the manifest's MD5 is another file's", false)]
    [InlineData("the manifest's SHA-256 is another file's", false)]
    public void ChunksLandingInAnyOrderWhileTheCursorRuns_DigestIsTheFilesWhole(string variant, bool matches)
    {
        // Chunks of uneven sizes, the largest past the cursor's block, written in a shuffled order by
        // several threads at once while the cursor hashes whatever prefix is whole.
        var random = new Random(28);
        var sizes = Enumerable.Range(0, 40).Select(_ => random.Next(1, 600 << 10)).ToArray();
        sizes[7] = 3 << 20;
        var bytes = new byte[sizes.Sum()];
        random.NextBytes(bytes);
        var offsets = new long[sizes.Length];
        for (var i = 1; i < sizes.Length; i++)
        {
            offsets[i] = offsets[i - 1] + sizes[i - 1];
        }
        var chunks = sizes.Select(size => new ChunkRef(new string('0', 64), size, size)).ToList();
        var md5 = Convert.ToHexStringLower(MD5.HashData(variant.Contains("MD5", StringComparison.Ordinal) ? bytes[1..] : bytes));
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(variant.Contains("SHA-256", StringComparison.Ordinal) ? bytes[1..] : bytes));
        var path = Path.Combine(_directory, "built.partial");
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, FileOptions.None, bytes.Length);
        var digest = new BuiltFileDigest(handle, chunks, bytes.Length, md5, sha256);
        digest.Start();

        var order = Enumerable.Range(0, sizes.Length).OrderBy(_ => random.Next()).ToArray();
        var damaged = variant.StartsWith("one chunk", StringComparison.Ordinal) ? order[^1] : -1;
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = 4 }, position =>
        {
            var chunk = bytes.AsSpan((int)offsets[position], sizes[position]).ToArray();
            if (position == damaged)
            {
                chunk[chunk.Length / 2] ^= 1;
            }
            RandomAccess.Write(handle, chunk, offsets[position]);
            digest.Written(offsets[position]);
        });

        var deadline = DateTime.UtcNow + s_hangLimit;
        while (!digest.IsDone && DateTime.UtcNow < deadline)
        {
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
        }
        Assert.True(digest.IsDone, $"The digest of the built file did not complete within {s_hangLimit}.");
        Assert.Equal(matches, digest.Matches);
    }

    [Fact]
    public void AFileShorterThanItsChunks_DoesNotMatch()
    {
        var bytes = new byte[100_000];
        new Random(3).NextBytes(bytes);
        var path = Path.Combine(_directory, "short.partial");
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite);
        // The index says two chunks; only the first one's bytes are in the file when the second is reported.
        var chunks = new List<ChunkRef> { new(new string('0', 64), 60_000, 1), new(new string('0', 64), 40_000, 1) };
        var digest = new BuiltFileDigest(handle, chunks, bytes.Length,
            Convert.ToHexStringLower(MD5.HashData(bytes)), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        RandomAccess.Write(handle, bytes.AsSpan(0, 60_000), 0);
        digest.Written(0);
        digest.Written(60_000);

        var deadline = DateTime.UtcNow + s_hangLimit;
        while (!digest.IsDone && DateTime.UtcNow < deadline)
        {
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
        }
        Assert.True(digest.IsDone);
        Assert.False(digest.Matches);
    }
}

/*
 * Feeds a FileSink the rest of a half-kept file chunk by chunk, while the hashes of the kept part
 * hang on a task that the test completes when it chooses. The sink gets that task through
 * ResumeCheckpoints, so the moment of completion is the one thing that varies. Complete must then
 * return digests of kept and new bytes together.
 */
using System.Security.Cryptography;
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>
/// A continued body is written as it arrives, whether or not the kept bytes have been hashed yet, and
/// the whole file's digests come out the same either way.
/// </summary>
public sealed class ContinuedBodyTests : IDisposable
{
    private const int Kept = 3 * 1024 * 1024;
    private const int Chunk = 512 * 1024;

    private readonly TempDirectory _dir = new();
    private readonly byte[] _file = new byte[Kept + 5 * Chunk + 99];

    public ContinuedBodyTests() => new Random(11).NextBytes(_file);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The rest is 5 * 512 KiB + 99 bytes, so six chunks with indexes 0 to 5. 0 hashes before the
    /// first chunk, 2 after two chunks, and 6 matches no index, which leaves the hashing until
    /// after the loop.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public async Task KeptBytesHashedAfterSomeChunks_DigestsAreThoseOfTheWholeFile(int chunksBeforeTheKeptBytesAreHashed)
    {
        var path = _dir.Combine("f.partial-0123456789abcdef");
        // The 777 bytes past the recorded length must be written over: appending after them would
        // leave the file 777 bytes too long.
        File.WriteAllBytes(path, _file[..(Kept + 777)]);
        var identity = new DownloadIdentity(Hex(MD5.HashData(_file)), Hex(SHA256.HashData(_file)), _file.Length);
        var record = new ResumeRecord(identity, new FileValidator("\"v\"", null, _file.Length), Kept, Hex(SHA256.HashData(_file.AsSpan(0, Kept))));
        var hashed = new TaskCompletionSource<PrefixHashes>();
        var checkpoints = new ResumeCheckpoints(path, identity, new ResumePoint(record, hashed.Task));
        using var sink = new FileSink(path, DownloadDigests.Md5 | DownloadDigests.Sha256, checkpoints);

        sink.Begin(new ResponseHead(206, _file.Length - Kept, "\"v\"", null, new ContentRange(Kept, _file.Length - 1, _file.Length)));
        var chunks = _file[Kept..].Chunk(Chunk).ToArray();
        for (var i = 0; i < chunks.Length; i++)
        {
            if (i == chunksBeforeTheKeptBytesAreHashed)
            {
                hashed.SetResult(await PrefixHashes.StartAsync(path, Kept, record.VerifiedSha256, md5: true));
            }
            await sink.ConsumeAsync(chunks[i], chunks[i].Length, last: i == chunks.Length - 1);
        }
        if (!hashed.Task.IsCompleted)
        {
            // Not awaited, so that Complete is called while the hashes are still outstanding.
            _ = Task.Run(async () =>
            {
                await Task.Delay(50);
                hashed.SetResult(await PrefixHashes.StartAsync(path, Kept, record.VerifiedSha256, md5: true));
            });
        }
        var (_, md5, sha256) = sink.Complete();

        Assert.Equal(identity.Md5, md5);
        Assert.Equal(identity.Sha256, sha256);
        Assert.Equal(_file, File.ReadAllBytes(path));
    }

    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
}

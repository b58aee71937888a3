/*
 * Runs InstalledChunks.Reuse on a real temporary file and checks how it splits the chunks of a
 * changed file between copying and downloading. Needs cuts the new bytes into the lookup and the
 * ordered list that Reuse takes, while Cut gives the digests the installed bytes hold; the
 * difference is what must be downloaded. The test compares that with the queue, the returned
 * count, the reported offsets and the bytes on disk.
 */
using System.Security.Cryptography;
using HotSync.Launcher.Update.Chunks;
using HotSync.Platform.Chunks;

namespace HotSync.Launcher.Tests.Update.Chunks;

/// <summary>
/// The cut of the installed file while downloads run: it hands on the chunks it has gone past unfound,
/// writes each chunk it finds unless a download has taken it, and leaves every chunk to exactly one of them.
/// </summary>
public sealed class InstalledChunksTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("hotsync-installed-chunks-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void ChangedMiddle_IsPresumedMissingOnceTheCutFindsWhatFollows_AndATakenChunkIsLeftToItsDownload()
    {
        var parameters = ChunkingParameters.Default;
        var installed = new byte[4 << 20];
        new Random(11).NextBytes(installed);
        var fresh = (byte[])installed.Clone();
        // Flipping one byte at offset 2,097,152 of 4,194,304 keeps the length, so chunks away from
        // the change stay at the same offsets with the same digests.
        fresh[2 << 20] ^= 0xFF;
        var installedPath = Path.Combine(_directory, "installed.bin");
        File.WriteAllBytes(installedPath, installed);
        var (needs, order) = Needs(fresh, parameters);
        var held = Cut(installed, parameters);
        var changed = order.Where(need => !held.Contains(need.Chunk.Sha256)).ToList();
        // A download already holds the last chunk: the cut must not write it, nor count it.
        var last = order[^1];
        Assert.True(last.TryTake());
        var targetPath = Path.Combine(_directory, "built.partial");
        var missing = new PresumedMissing();
        var written = new List<long>();
        int reused;
        // The handle shares with nobody, so this block must close it before the file is read back
        // below.
        using (var target = File.OpenHandle(targetPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, FileOptions.None, fresh.Length))
        {
            reused = InstalledChunks.Reuse(installedPath, parameters, needs, order, target, targetPath, written.Add, missing);
        }

        var presumed = new List<ChunkNeed>();
        while (missing.TryTake(out var need))
        {
            presumed.Add(need);
        }
        Assert.NotEmpty(changed);
        // The comparison is ordered: needs must be queued in file order, without the chunk taken
        // beforehand.
        Assert.Equal(changed, presumed);
        // The 1 is the taken last chunk. The sum holds only while that chunk is unchanged, or it
        // would be subtracted twice.
        Assert.Equal(order.Count - changed.Count - 1, reused);
        Assert.All(changed, need => Assert.True(need.TryTake(), "a chunk presumed missing is still free for its download"));
        // The file ends where its last written chunk does: the bytes never written read as zeros here.
        var built = new byte[fresh.Length];
        File.ReadAllBytes(targetPath).CopyTo(built, 0);
        foreach (var need in order)
        {
            var bytes = built.AsSpan((int)need.Offsets[0], need.Chunk.Size);
            var expected = changed.Contains(need) || need == last ? new byte[need.Chunk.Size] : fresh.AsSpan((int)need.Offsets[0], need.Chunk.Size).ToArray();
            Assert.True(bytes.SequenceEqual(expected), $"the chunk at {need.Offsets[0]} holds other bytes than it should");
            // An offset is reported exactly when its chunk was copied, so neither a changed chunk
            // nor the taken one may appear.
            Assert.Equal(!changed.Contains(need) && need != last, written.Contains(need.Offsets[0]));
        }
    }

    private static (Dictionary<string, ChunkNeed> Needs, List<ChunkNeed> Order) Needs(byte[] file, ChunkingParameters parameters)
    {
        var needs = new Dictionary<string, ChunkNeed>(StringComparer.Ordinal);
        var order = new List<ChunkNeed>();
        var reader = new ChunkReader(new MemoryStream(file), parameters);
        while (reader.TryNext(out var chunk))
        {
            var digest = Convert.ToHexStringLower(SHA256.HashData(chunk.Span));
            if (!needs.TryGetValue(digest, out var need))
            {
                // The stored size equals the plain size because nothing is compressed or
                // downloaded here.
                need = new ChunkNeed(new ChunkRef(digest, chunk.Length, chunk.Length));
                needs.Add(digest, need);
            }
            need.Offsets.Add(reader.Offset);
            // Taken before the need is added to the order, so the count is this chunk's own index.
            // A chunk repeated at indexes 0 and 2 gives one need with positions 0 and 2, listed
            // twice in the order.
            need.Positions.Add(order.Count);
            order.Add(need);
        }
        return (needs, order);
    }

    /// <summary>
    /// Must use the same parameters as Needs, or the boundaries and so the digests would not be
    /// comparable.
    /// </summary>
    private static HashSet<string> Cut(byte[] file, ChunkingParameters parameters)
    {
        var digests = new HashSet<string>(StringComparer.Ordinal);
        var reader = new ChunkReader(new MemoryStream(file), parameters);
        while (reader.TryNext(out var chunk))
        {
            digests.Add(Convert.ToHexStringLower(SHA256.HashData(chunk.Span)));
        }
        return digests;
    }
}

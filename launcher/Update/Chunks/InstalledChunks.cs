using System.Security.Cryptography;
using HotSync.Platform.Chunks;
using HotSync.Platform.IO;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// The chunks an installed file already holds. Cut with the new version's parameters, an installed file
/// yields the same chunks wherever its bytes are the same, whichever way it was published.
/// </summary>
internal static class InstalledChunks
{
    /// <summary>
    /// The most chunk bytes of one file presumed missing before the cut has ended: a file whose parts
    /// moved may still hold a chunk presumed missing, and this bounds what is then downloaded needlessly.
    /// </summary>
    public const long PresumedBytes = 4 << 20;

    /// <summary>Reused bytes after which the disk is asked to start writing them (see <see cref="FileWriteBack"/>).</summary>
    private const long WriteBackBytes = 32 << 20;

    /// <summary>
    /// Off the main thread: cuts <paramref name="installedPath"/> and writes each chunk of
    /// <paramref name="needs"/> it finds, and takes, at its offsets in the file being built. A missing
    /// or unreadable installed file (a link, a pipe) gives nothing; a write that fails
    /// throws. <paramref name="written"/> hears of each offset once its chunk is written there. Chunks of
    /// <paramref name="order"/> (the file's chunks by position) that the cut has gone past, unfound, while
    /// finding later ones go to <paramref name="missing"/> as they are passed, up to <see cref="PresumedBytes"/>.
    /// </summary>
    /// <param name="stop">Set once the build is given up: the cut ends at its next chunk.</param>
    /// <returns>The chunks taken from it.</returns>
    public static int Reuse(string installedPath, ChunkingParameters parameters, Dictionary<string, ChunkNeed> needs, IReadOnlyList<ChunkNeed> order,
        SafeFileHandle target, string targetPath, Action<long> written, PresumedMissing missing, CancellationToken stop = default)
    {
        if (ConfinedPaths.ReadRefusal(installedPath) is not null || !File.Exists(installedPath))
        {
            return 0;
        }
        // Only chunks of a size some need has can be one of them: the others are not hashed.
        var sizes = needs.Values.Select(need => need.Chunk.Size).ToHashSet();
        var reused = 0;
        var passed = new PassedChunks(order, missing);
        long unwritten = 0;
        FileStream input;
        try
        {
            input = new FileStream(installedPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        using (input)
        {
            var reader = new ChunkReader(input, parameters);
            Span<byte> digest = stackalloc byte[32];
            while (!stop.IsCancellationRequested && TryNext(reader, out var chunk))
            {
                if (!sizes.Contains(chunk.Length))
                {
                    continue;
                }
                SHA256.HashData(chunk.Span, digest);
                if (!needs.TryGetValue(Convert.ToHexStringLower(digest), out var need))
                {
                    continue;
                }
                if (need.TryTake())
                {
                    foreach (var offset in need.Offsets)
                    {
                        FileOperations.WriteChunk(target, targetPath, chunk.Span, offset);
                        written(offset);
                        unwritten += chunk.Length;
                    }
                    reused++;
                    if (unwritten >= WriteBackBytes)
                    {
                        // The switch flushes every staged byte: what the disk writes now, it need not then.
                        unwritten = 0;
                        _ = Task.Run(() => FileWriteBack.Start(target));
                    }
                }
                passed.Found(need);
            }
        }
        return reused;
    }

    // A read error part way only ends the reuse: what it found so far is written, the rest is downloaded.
    private static bool TryNext(ChunkReader reader, out ReadOnlyMemory<byte> chunk)
    {
        try
        {
            return reader.TryNext(out chunk);
        }
        catch (IOException)
        {
            chunk = default;
            return false;
        }
    }

    /// <summary>
    /// Follows where the cut stands in the new file: each chunk found stands at its first position after
    /// the last one found, and the chunks before it not found yet are presumed missing (an insertion or a
    /// change; the installed file's bytes mostly keep their order).
    /// </summary>
    private sealed class PassedChunks(IReadOnlyList<ChunkNeed> order, PresumedMissing missing)
    {
        private readonly HashSet<ChunkNeed> _told = [];
        private int _last = -1;
        private int _scan;
        private long _budget = PresumedBytes;

        public void Found(ChunkNeed need)
        {
            var position = need.Positions.FirstOrDefault(p => p > _last, -1);
            if (position < 0)
            {
                return;
            }
            for (; _scan < position; _scan++)
            {
                var passed = order[_scan];
                if (!passed.Taken && passed.Chunk.Size <= _budget && _told.Add(passed))
                {
                    _budget -= passed.Chunk.Size;
                    missing.Add(passed);
                }
            }
            _scan = Math.Max(_scan, position + 1);
            _last = position;
        }
    }
}

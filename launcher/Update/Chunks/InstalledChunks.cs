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
    /// Off the main thread: cuts <paramref name="installedPath"/> and writes each chunk that
    /// <paramref name="needs"/> wants at its offsets in the file being built, marking it filled. A missing
    /// or unreadable installed file (a link, a pipe) gives nothing; a write that fails throws.
    /// <paramref name="written"/> hears of each offset once its chunk is written there.
    /// </summary>
    /// <returns>The chunks taken from it.</returns>
    public static int Reuse(string installedPath, ChunkingParameters parameters, Dictionary<string, ChunkNeed> needs, SafeFileHandle target, string targetPath,
        Action<long> written)
    {
        if (ConfinedPaths.ReadRefusal(installedPath) is not null || !File.Exists(installedPath))
        {
            return 0;
        }
        // Only chunks of a size some need has can be one of them: the others are not hashed.
        var sizes = needs.Values.Select(need => need.Chunk.Size).ToHashSet();
        var reused = 0;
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
            while (TryNext(reader, out var chunk))
            {
                if (!sizes.Contains(chunk.Length))
                {
                    continue;
                }
                SHA256.HashData(chunk.Span, digest);
                if (needs.TryGetValue(Convert.ToHexStringLower(digest), out var need) && !need.Filled)
                {
                    foreach (var offset in need.Offsets)
                    {
                        FileOperations.WriteChunk(target, targetPath, chunk.Span, offset);
                        written(offset);
                    }
                    need.Filled = true;
                    reused++;
                }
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
}

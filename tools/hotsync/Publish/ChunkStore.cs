using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using HotSync.Platform.Chunks;
using HotSync.Platform.IO;

namespace HotSync.Tool.Publish;

/// <summary>
/// The chunk store beside a platform's version folders, &lt;platform&gt;/chunks/: every chunk of every version
/// published with --chunks, stored once, zstd-compressed, under the lowercase hex of its SHA-256. A chunk's
/// name is its content, so a chunk file never changes once it has its name: a publish adds the chunks it
/// lacks and leaves the others as they are, and versions share them. A chunk is written aside and renamed
/// into place, so a killed publish leaves at most a temporary file (removed by the next publish) or a
/// whole chunk that no index names yet. Safe to add to from several threads at once.
/// </summary>
internal sealed class ChunkStore
{
    private readonly string _directory;

    /// <summary>The stored size of each chunk known to be in the store, by digest: those found there and those this publish added.</summary>
    private readonly ConcurrentDictionary<string, Lazy<int>> _stored = new(StringComparer.Ordinal);

    /// <summary>The chunk files this publish wrote, flushed one by one where the file system cannot be flushed whole.</summary>
    private readonly ConcurrentBag<string> _written = [];

    private ChunkStore(string directory)
    {
        _directory = directory;
    }

    /// <summary>
    /// The store of <paramref name="platformDirectory"/>, made if there is none, without the temporary
    /// files of a killed publish. Opened under the publish lock, which no other publish holds meanwhile.
    /// </summary>
    public static ChunkStore Open(string platformDirectory)
    {
        var directory = Path.Combine(platformDirectory, ChunkIndex.StoreFolder);
        if (FileKinds.Of(directory) != FileKind.Directory)
        {
            FileOperations.CreateDirectory(directory);
        }
        var store = new ChunkStore(directory);
        store.RemoveLeftoversAndList();
        return store;
    }

    /// <summary>
    /// Adds <paramref name="chunk"/> (its first <paramref name="length"/> bytes) under <paramref name="digest"/>
    /// unless the store has it: the size of its stored form.
    /// </summary>
    public int Add(string digest, byte[] chunk, int length) =>
        // One digest met twice at once is written once; the other waits for it.
        _stored.GetOrAdd(digest, d => new Lazy<int>(() => Write(d, chunk.AsSpan(0, length)))).Value;

    /// <summary>Every chunk this publish added reaches the disk: call before the index that names them is written.</summary>
    public void Flush() => FileSystemFlush.Flush(_directory, _written);

    private int Write(string digest, ReadOnlySpan<byte> chunk)
    {
        var compressed = ArrayPool<byte>.Shared.Rent((int)ChunkCompression.StoredBound(chunk.Length));
        try
        {
            var length = ChunkCompression.Compress(chunk, compressed);
            var path = Path.Combine(_directory, digest);
            var temporary = Path.Combine(_directory, $".{digest}.partial-{RandomNumberGenerator.GetHexString(16, lowercase: true)}");
            try
            {
                using (var stream = FileOperations.OpenWrite(temporary, FileMode.CreateNew))
                {
                    FileOperations.Write(stream, compressed.AsSpan(0, length));
                    stream.Flush();
                    FileWriteBack.Start(stream.SafeFileHandle);
                }
                FileOperations.Move(temporary, path, overwrite: true);
            }
            catch
            {
                // A publish that fails leaves no torn chunk behind, not even under a temporary name.
                TryDelete(temporary);
                throw;
            }
            _written.Add(path);
            return length;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next publish removes it under the lock.
        }
    }

    // Under the publish lock no other publish writes here: any temporary chunk is a killed publish's. A
    // chunk already there under its name is that chunk: it was renamed into place whole, and names are
    // digests. Anything else under a chunk's name (empty, a link) is replaced when that chunk is added.
    private void RemoveLeftoversAndList()
    {
        foreach (var file in new DirectoryInfo(_directory).EnumerateFiles("*", new EnumerationOptions { AttributesToSkip = 0 }))
        {
            if (file.Name.StartsWith('.') && file.Name.Contains(".partial-", StringComparison.Ordinal))
            {
                FileOperations.Delete(file.FullName);
            }
            else if (ChunkIndexFormat.IsSha256(file.Name) && (file.Attributes & FileAttributes.ReparsePoint) == 0 && file.Length is > 0 and <= int.MaxValue)
            {
                var length = (int)file.Length;
                _stored[file.Name] = new Lazy<int>(length);
            }
        }
    }
}

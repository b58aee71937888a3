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
/// whole chunk that no index names yet.
/// </summary>
internal sealed class ChunkStore
{
    /// <summary>Chunks cut before their digests and compression run on all cores: bounds the memory to this many largest chunks.</summary>
    private const int Batch = 32;

    private readonly string _directory;
    private readonly ChunkingParameters _parameters;
    private readonly CancellationToken _cancellationToken;

    /// <summary>The stored size of each chunk known to be in the store, by digest: those found there and those this publish added.</summary>
    private readonly ConcurrentDictionary<string, int> _stored = new(StringComparer.Ordinal);

    /// <summary>The chunk files this publish wrote, flushed one by one where the file system cannot be flushed whole.</summary>
    private readonly ConcurrentBag<string> _written = [];

    private ChunkStore(string directory, ChunkingParameters parameters, CancellationToken cancellationToken)
    {
        _directory = directory;
        _parameters = parameters;
        _cancellationToken = cancellationToken;
    }

    /// <summary>
    /// Cuts each staged file into chunks, adds the chunks the store lacks, and returns the version's index.
    /// Runs under the publish lock, before the version folder takes its name.
    /// </summary>
    /// <param name="stagedAssets">The staging folder's StreamingAssets, holding the files <paramref name="entries"/> lists.</param>
    public static ChunkIndex Write(string platformDirectory, string stagedAssets, IReadOnlyList<ManifestEntry> entries, ManifestClaims claims, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(claims);
        var directory = Path.Combine(platformDirectory, ChunkIndex.StoreFolder);
        if (FileKinds.Of(directory) != FileKind.Directory)
        {
            FileOperations.CreateDirectory(directory);
        }
        var store = new ChunkStore(directory, ChunkingParameters.Default, cancellationToken);
        store.RemoveLeftovers();
        var files = new List<ChunkedFile>(entries.Count);
        foreach (var entry in entries)
        {
            files.Add(store.Add(entry, Path.Combine(stagedAssets, entry.FileName.Replace('/', Path.DirectorySeparatorChar))));
        }
        // The chunks reach the disk before the index that names them can.
        FileSystemFlush.Flush(directory, store._written);
        return new ChunkIndex(claims.Version, claims.AppId, claims.Platform, store._parameters, ChunkCompression.Name, files);
    }

    private ChunkedFile Add(ManifestEntry entry, string path)
    {
        var chunks = new List<ChunkRef>();
        // A signed publish has hashed the file already; an unsigned one has not, and the index needs it.
        using var whole = entry.Sha256 == null ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        var reader = new ChunkReader(input, _parameters);
        var batch = new List<byte[]>(Batch);
        // One batch is digested and compressed on the other cores while the next one is cut.
        Task<ChunkRef[]>? stored = null;
        while (true)
        {
            var more = reader.TryNext(out var chunk);
            if (more)
            {
                whole?.AppendData(chunk.Span);
                batch.Add(chunk.ToArray());
            }
            if (batch.Count == Batch || (!more && batch.Count > 0))
            {
                if (stored != null)
                {
                    chunks.AddRange(stored.GetAwaiter().GetResult());
                }
                var full = batch;
                stored = Task.Run(() => Store(full), _cancellationToken);
                batch = new List<byte[]>(Batch);
            }
            if (!more)
            {
                break;
            }
        }
        if (stored != null)
        {
            chunks.AddRange(stored.GetAwaiter().GetResult());
        }
        var sha256 = entry.Sha256 ?? Convert.ToHexStringLower(whole!.GetHashAndReset());
        return new ChunkedFile(entry.FileName, entry.Size, entry.Md5, sha256, chunks);
    }

    private ChunkRef[] Store(List<byte[]> batch)
    {
        var refs = new ChunkRef[batch.Count];
        Parallel.For(0, batch.Count, new ParallelOptions { CancellationToken = _cancellationToken }, i =>
        {
            var bytes = batch[i];
            var digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
            refs[i] = new ChunkRef(digest, bytes.Length, _stored.GetOrAdd(digest, d => StoreOne(d, bytes)));
        });
        return refs;
    }

    // A chunk already there under its name is that chunk: it was renamed into place whole, and names are digests.
    private int StoreOne(string digest, byte[] bytes)
    {
        var path = Path.Combine(_directory, digest);
        var existing = new FileInfo(path);
        if (existing.Exists && FileKinds.Of(path) == FileKind.Regular && existing.Length > 0)
        {
            return (int)existing.Length;
        }
        var compressed = ChunkCompression.Compress(bytes);
        var temporary = Path.Combine(_directory, $".{digest}.partial-{RandomNumberGenerator.GetHexString(16, lowercase: true)}");
        using (var stream = FileOperations.OpenWrite(temporary, FileMode.CreateNew))
        {
            FileOperations.Write(stream, compressed);
        }
        FileOperations.Move(temporary, path, overwrite: true);
        _written.Add(path);
        return compressed.Length;
    }

    // Under the publish lock no other publish writes here: any temporary chunk is a killed publish's.
    private void RemoveLeftovers()
    {
        foreach (var file in Directory.EnumerateFiles(_directory, ".*.partial-*", new EnumerationOptions { AttributesToSkip = 0 }))
        {
            FileOperations.Delete(file);
        }
    }
}

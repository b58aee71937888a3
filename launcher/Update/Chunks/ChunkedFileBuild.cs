using System.Buffers;
using System.Security.Cryptography;
using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.Chunks;
using HotSync.Platform.Http;
using HotSync.Platform.IO;
using HotSync.Platform.Routines;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// Builds one file of the new version in its temporary file beside the staged name, from chunks: first
/// those the installed file of the same name holds (cut with the index's parameters, so the chunks both
/// versions share are found by their digests), then the rest downloaded, several at once within the
/// shared <see cref="ChunkSlots"/>. Every chunk is decompressed into a buffer of its stated size (one that
/// expands past it is refused) and must have its digest; a damaged or failed chunk is fetched once more,
/// and a second failure fails the file. The whole file must then have the manifest's MD5 and SHA-256,
/// hashed by a <see cref="BuiltFileDigest"/> from the start of the file on as its chunks are written, so
/// that little of it is left to hash once the last chunk lands. Memory stays a few chunks whatever the
/// file's size: chunks go to their offsets as they land.
/// </summary>
internal sealed class ChunkedFileBuild
{
    private readonly ChunkIndex _index;
    private readonly ChunkedFile _file;
    private readonly ChunkSlots _slots;
    private readonly Dictionary<string, ChunkNeed> _needs = new(StringComparer.Ordinal);

    /// <summary>This file's operations still in a slot: a chunk's request, then its landing.</summary>
    private readonly Dictionary<AsyncOperation, ChunkNeed> _mine = [];

    public ChunkedFileBuild(ChunkIndex index, ChunkedFile file, ChunkSlots slots)
    {
        _index = index;
        _file = file;
        _slots = slots;
        long offset = 0;
        foreach (var chunk in file.Chunks)
        {
            if (!_needs.TryGetValue(chunk.Sha256, out var need))
            {
                need = new ChunkNeed(chunk);
                _needs.Add(chunk.Sha256, need);
            }
            need.Offsets.Add(offset);
            offset += chunk.Size;
        }
    }

    /// <summary>Why the build failed; null once the file is built and checked.</summary>
    public string? Problem { get; private set; }

    /// <summary>Chunks taken from the installed file, and chunks downloaded; set as the build goes.</summary>
    public (int Reused, int Downloaded) Counts { get; private set; }

    /// <summary>Builds the file at <paramref name="partialPath"/>; the routine yields each operation given.</summary>
    public IEnumerable<object?> Run(string installedPath, string partialPath, string expectedMd5, string expectedSha256)
    {
        SafeFileHandle handle;
        try
        {
            // Read access too: the whole file's digests are read back through it while chunks land.
            handle = FileOperations.OpenWriteHandle(partialPath, FileMode.Create, FileShare.None, _file.Size, FileAccess.ReadWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = "cannot create its file in the staging area: " + ex.Message;
            yield break;
        }
        var digest = new BuiltFileDigest(handle, _file.Chunks, _file.Size, expectedMd5, expectedSha256);
        var closed = false;
        try
        {
            digest.Start();
            var reuse = TaskOperation<int>.Run(() => InstalledChunks.Reuse(installedPath, _index.Chunking, _needs, handle, partialPath, digest.Written));
            yield return ChunkWait.Of([reuse]);
            if (reuse.Error is { } reuseError)
            {
                Problem = "cannot write the chunks the installed file holds: " + reuseError.Message;
                yield break;
            }
            var reused = reuse.Result;
            Counts = (reused, 0);
            foreach (var wait in Download(handle, partialPath, digest))
            {
                yield return wait;
            }
            if (Problem is not null)
            {
                yield break;
            }
            if (!digest.IsDone)
            {
                yield return ChunkWait.Of([digest]);
            }
            closed = true;
            try
            {
                FileOperations.CloseWritten(handle, partialPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Problem = "cannot write its file in the staging area: " + ex.Message;
                yield break;
            }
            if (!digest.Matches)
            {
                Problem = $"the file built from chunks does not have the manifest's MD5 {expectedMd5} and SHA-256 {expectedSha256}";
            }
        }
        finally
        {
            // Landings still writing into the file finish first: the handle is closed only once they have.
            if (!closed)
            {
                digest.Stop();
                handle.Dispose();
            }
        }
    }

    private IEnumerable<object?> Download(SafeFileHandle handle, string partialPath, BuiltFileDigest digest)
    {
        var queue = new Queue<ChunkNeed>(_needs.Values.Where(need => !need.Filled));
        var downloaded = 0;
        try
        {
            while (queue.Count > 0 || _mine.Count > 0)
            {
                while (Problem is null && queue.Count > 0 && _slots.Free)
                {
                    var need = queue.Dequeue();
                    need.Attempts++;
                    var request = HttpRequest.Get(ChunkLocations.Chunk(need.Chunk.Sha256), need.Chunk.StoredSize).Send();
                    _slots.Take(request);
                    _mine.Add(request, need);
                }
                if (Problem is not null)
                {
                    queue.Clear();
                }
                if (_mine.Count == 0 && queue.Count > 0)
                {
                    // Other files hold every slot: wait for one of theirs. One that is done already is its
                    // owner's to hand back, which happens once this build lets the others run (next frame).
                    var inFlight = _slots.Busy.Where(operation => !operation.IsDone).ToList();
                    yield return inFlight.Count > 0 ? ChunkWait.Of(inFlight) : null;
                    continue;
                }
                if (_mine.Count == 0)
                {
                    break;
                }
                if (!_mine.Keys.Any(operation => operation.IsDone))
                {
                    yield return ChunkWait.Of(_mine.Keys.ToList());
                }
                foreach (var (operation, need) in _mine.Where(pair => pair.Key.IsDone).ToList())
                {
                    _mine.Remove(operation);
                    if (operation is HttpRequest request)
                    {
                        if (request.Result == RequestResult.Success && Problem is null)
                        {
                            var landing = TaskOperation<string?>.Run(() => Land(request.Bytes, need, handle, partialPath, _slots.Buffers, digest));
                            _slots.Pass(request, landing);
                            _mine.Add(landing, need);
                            continue;
                        }
                        _slots.Release(request);
                        Retry(need, queue, "it could not be fetched: " + request.Error);
                        continue;
                    }
                    _slots.Release(operation);
                    var landed = (TaskOperation<string?>)operation;
                    if (landed.Error is { } writeError)
                    {
                        Problem ??= "cannot write a chunk into its file in the staging area: " + writeError.Message;
                    }
                    else if (landed.Result is { } damage)
                    {
                        Retry(need, queue, damage);
                    }
                    else
                    {
                        need.Filled = true;
                        downloaded++;
                        Counts = (Counts.Reused, downloaded);
                    }
                }
            }
        }
        finally
        {
            // A build left part way (its routine stopped) gives its slots back.
            foreach (var operation in _mine.Keys)
            {
                _slots.Release(operation);
            }
            _mine.Clear();
        }
    }

    private void Retry(ChunkNeed need, Queue<ChunkNeed> queue, string why)
    {
        if (Problem is not null)
        {
            return;
        }
        if (need.Attempts < 2)
        {
            HotSync.Platform.Logging.EngineLog.Warning($"The chunk {need.Chunk.Sha256} of {_file.FileName} is fetched once more: {why}");
            queue.Enqueue(need);
            return;
        }
        Problem = $"its chunk {need.Chunk.Sha256} failed twice: {why}";
    }

    /// <summary>Off the main thread: decompresses and checks one downloaded chunk, and writes it at its offsets. Null when it landed, else why it is damaged.</summary>
    private static string? Land(byte[] stored, ChunkNeed need, SafeFileHandle handle, string partialPath, ArrayPool<byte> buffers, BuiltFileDigest digest)
    {
        var buffer = buffers.Rent(need.Chunk.Size);
        try
        {
            var bytes = buffer.AsSpan(0, need.Chunk.Size);
            if (ChunkCompression.TryDecompress(stored, bytes) is { } refusal)
            {
                return refusal;
            }
            if (!ContentDigestsMatch(bytes, need.Chunk.Sha256))
            {
                return "its bytes do not have the SHA-256 it is named by";
            }
            foreach (var offset in need.Offsets)
            {
                FileOperations.WriteChunk(handle, partialPath, bytes, offset);
                digest.Written(offset);
            }
            return null;
        }
        finally
        {
            buffers.Return(buffer);
        }
    }

    private static bool ContentDigestsMatch(ReadOnlySpan<byte> bytes, string sha256)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bytes, digest);
        return Convert.ToHexStringLower(digest) == sha256;
    }
}

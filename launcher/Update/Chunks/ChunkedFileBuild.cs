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

    /// <summary>The need of each chunk of the file, in file order.</summary>
    private readonly List<ChunkNeed> _order = [];

    /// <summary>Set once the build is given up (failed or stopped), so the cut of the installed file reads no further.</summary>
    private readonly CancellationTokenSource _givenUp = new();

    /// <summary>This file's operations still in a slot: a chunk's request, then its landing.</summary>
    private readonly Dictionary<AsyncOperation, ChunkNeed> _mine = [];

    public ChunkedFileBuild(ChunkIndex index, ChunkedFile file, ChunkSlots slots)
    {
        _index = index;
        _file = file;
        _slots = slots;
        slots.SizeFor(index.Chunking);
        long offset = 0;
        foreach (var chunk in file.Chunks)
        {
            if (!_needs.TryGetValue(chunk.Sha256, out var need))
            {
                need = new ChunkNeed(chunk);
                _needs.Add(chunk.Sha256, need);
            }
            need.Offsets.Add(offset);
            need.Positions.Add(_order.Count);
            _order.Add(need);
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
            // The cut of the installed file and the downloads run at once: the chunks the cut has gone
            // past unfound are fetched while it goes on, the rest once it has ended.
            var missing = new PresumedMissing();
            var reuse = TaskOperation<int>.Run(() =>
                InstalledChunks.Reuse(installedPath, _index.Chunking, _needs, _order, handle, partialPath, digest.Written, missing, _givenUp.Token));
            foreach (var wait in Download(handle, partialPath, digest, reuse, missing))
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
            // A build given up part way (its routine stopped): the cut and the cursor stop reading, and the
            // handle is closed; a landing still writing then fails on it, and the file goes with the staging area.
            if (!closed)
            {
                _givenUp.Cancel();
                digest.Stop();
                handle.Dispose();
            }
            _givenUp.Dispose();
        }
    }

    private IEnumerable<object?> Download(SafeFileHandle handle, string partialPath, BuiltFileDigest digest, TaskOperation<int> reuse, PresumedMissing missing)
    {
        var queue = new Queue<ChunkNeed>();
        var reuseEnded = false;
        var downloaded = 0;
        try
        {
            while (true)
            {
                if (!reuseEnded && reuse.IsDone)
                {
                    reuseEnded = true;
                    if (reuse.Error is { } reuseError)
                    {
                        Problem ??= "cannot write the chunks the installed file holds: " + reuseError.Message;
                    }
                    else
                    {
                        Counts = (reuse.Result, downloaded);
                        if (reuse.Result > 0)
                        {
                            // Most of a large file is its reused chunks: the disk writes them while the rest downloads.
                            _ = Task.Run(() => FileWriteBack.Start(handle));
                        }
                        // What the cut did not find is downloaded (in file order).
                        foreach (var need in _order.Distinct().Where(need => need.TryTake()))
                        {
                            queue.Enqueue(need);
                        }
                    }
                }
                while (missing.TryTake(out var presumed))
                {
                    if (presumed.TryTake())
                    {
                        queue.Enqueue(presumed);
                    }
                }
                if (Problem is not null)
                {
                    queue.Clear();
                    _givenUp.Cancel();
                }
                while (Problem is null && queue.Count > 0 && _slots.Free)
                {
                    var need = queue.Dequeue();
                    need.Attempts++;
                    var request = HttpRequest.GetInto(ChunkLocations.Chunk(need.Chunk.Sha256), need.Chunk.StoredSize, _slots.Bodies).Send();
                    _slots.Take(request);
                    _mine.Add(request, need);
                }
                if (_mine.Count == 0 && queue.Count == 0)
                {
                    if (reuseEnded)
                    {
                        break;
                    }
                    // Nothing to fetch yet: the cut goes on, or finds a chunk missing.
                    yield return ChunkWait.Of([reuse, missing.Next()]);
                    continue;
                }
                if (_mine.Count == 0)
                {
                    // Other files hold every slot: wait for one of theirs. One that is done already is its
                    // owner's to hand back, which happens once this build lets the others run (next frame).
                    var inFlight = _slots.Busy.Where(operation => !operation.IsDone).ToList();
                    yield return inFlight.Count > 0 ? ChunkWait.Of(inFlight) : null;
                    continue;
                }
                if (!_mine.Keys.Any(operation => operation.IsDone))
                {
                    var waits = _mine.Keys.ToList();
                    if (!reuseEnded)
                    {
                        waits.Add(reuse);
                        waits.Add(missing.Next());
                    }
                    yield return ChunkWait.Of(waits);
                }
                foreach (var (operation, need) in _mine.Where(pair => pair.Key.IsDone).ToList())
                {
                    _mine.Remove(operation);
                    if (operation is HttpRequest request)
                    {
                        if (request.Result == RequestResult.Success && Problem is null)
                        {
                            var landing = TaskOperation<string?>.Run(() => Land(request, need, handle, partialPath, _slots.Buffers, digest));
                            _slots.Pass(request, landing);
                            _mine.Add(landing, need);
                            continue;
                        }
                        request.ReturnBody();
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
    private static string? Land(HttpRequest stored, ChunkNeed need, SafeFileHandle handle, string partialPath, BodyBuffers buffers, BuiltFileDigest digest)
    {
        var buffer = buffers.Rent();
        try
        {
            var bytes = buffer.AsSpan(0, need.Chunk.Size);
            if (ChunkCompression.TryDecompress(stored.Body.Span, bytes) is { } refusal)
            {
                return refusal;
            }
            stored.ReturnBody();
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
            stored.ReturnBody();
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

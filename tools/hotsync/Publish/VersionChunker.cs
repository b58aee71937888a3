using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using HotSync.Platform.Chunks;

namespace HotSync.Tool.Publish;

/// <summary>
/// Cuts a version's files into chunks from the very bytes the publish copies into the version folder, so
/// each file is read once, and adds the chunks to the store. The copy hands each piece over and goes on;
/// one thread cuts the files in order while the chunks cut are digested, compressed and written on the
/// other cores. Memory stays bounded: a few pieces wait to be cut, a few dozen chunks to be stored.
/// </summary>
internal sealed class VersionChunker : IDisposable
{
    private const int PieceSize = 1 << 20;

    /// <summary>Pieces copied but not yet cut; the copy waits when the cutting falls this far behind.</summary>
    private const int PiecesWaiting = 16;

    private static readonly int s_chunksInFlight = Math.Max(4, 2 * Environment.ProcessorCount);

    private readonly ChunkStore _store;
    private readonly ChunkingParameters _parameters = ChunkingParameters.Default;
    private readonly BlockingCollection<Piece> _pieces = new(PiecesWaiting);
    private readonly SemaphoreSlim _slots = new(s_chunksInFlight);
    private readonly CancellationTokenSource _stop;
    private readonly List<(ManifestEntry Entry, List<Task<ChunkRef>> Chunks)> _files = [];
    private readonly Task _cutter;

    /// <summary>Every chunk handed to the thread pool, in the order cut (added to by the cutting thread only).</summary>
    private readonly List<Task<ChunkRef>> _stored = [];
    private ExceptionDispatchInfo? _failure;
    private byte[]? _piece;
    private int _pieceLength;

    private VersionChunker(ChunkStore store, CancellationToken cancellationToken)
    {
        _store = store;
        _stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        _cutter = Task.Factory.StartNew(Cut, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Opens the store of <paramref name="platformDirectory"/> (under the publish lock) and starts cutting.</summary>
    public static VersionChunker Start(string platformDirectory, CancellationToken cancellationToken = default) =>
        new(ChunkStore.Open(platformDirectory), cancellationToken);

    /// <summary>The next bytes of the file being copied.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            _piece ??= ArrayPool<byte>.Shared.Rent(PieceSize);
            var take = Math.Min(bytes.Length, _piece.Length - _pieceLength);
            bytes[..take].CopyTo(_piece.AsSpan(_pieceLength));
            _pieceLength += take;
            bytes = bytes[take..];
            if (_pieceLength == _piece.Length)
            {
                HandOverPiece();
            }
        }
    }

    /// <summary>The file being copied has ended; <paramref name="entry"/> (with its SHA-256) describes it.</summary>
    public void EndFile(ManifestEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        HandOverPiece();
        Post(new Piece(null, 0, entry));
    }

    /// <summary>
    /// Waits for every chunk to be stored, flushes the store once, and returns the index of the files
    /// ended so far, in their order.
    /// </summary>
    /// <exception cref="IOException">A chunk could not be written or the store not flushed.</exception>
    public ChunkIndex Finish(ManifestClaims claims)
    {
        ArgumentNullException.ThrowIfNull(claims);
        _pieces.CompleteAdding();
        Wait(_cutter);
        _failure?.Throw();
        _stop.Token.ThrowIfCancellationRequested();
        var files = new List<ChunkedFile>(_files.Count);
        foreach (var (entry, chunks) in _files)
        {
            var refs = new List<ChunkRef>(chunks.Count);
            foreach (var chunk in chunks)
            {
                refs.Add(Wait(chunk));
            }
            files.Add(new ChunkedFile(entry.FileName, entry.Size, entry.Md5, entry.Sha256!, refs));
        }
        _failure?.Throw();
        // The chunks reach the disk before the index that names them can.
        _store.Flush();
        return new ChunkIndex(claims.Version, claims.AppId, claims.Platform, _parameters, ChunkCompression.Name, files);
    }

    /// <summary>Stops cutting and waits for every chunk being written, so nothing is written once the publish has ended.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _pieces.CompleteAdding();
        try
        {
            _cutter.Wait();
        }
        catch (AggregateException)
        {
            // Reported by Finish, or the publish failed for another reason first.
        }
        try
        {
            Task.WaitAll(_stored);
        }
        catch (AggregateException)
        {
            // As above.
        }
        _pieces.Dispose();
        _slots.Dispose();
        _stop.Dispose();
    }

    private void HandOverPiece()
    {
        if (_piece == null || _pieceLength == 0)
        {
            return;
        }
        Post(new Piece(_piece, _pieceLength, null));
        _piece = null;
        _pieceLength = 0;
    }

    private void Post(Piece piece)
    {
        try
        {
            _pieces.Add(piece, _stop.Token);
        }
        catch (OperationCanceledException) when (_failure != null)
        {
            _failure.Throw();
        }
    }

    private void Cut()
    {
        var chunker = new StreamingChunker(_parameters);
        var chunks = new List<Task<ChunkRef>>();
        var chunk = ArrayPool<byte>.Shared.Rent(_parameters.Max);
        var length = 0;
        try
        {
            foreach (var piece in _pieces.GetConsumingEnumerable(_stop.Token))
            {
                if (piece.End is { } entry)
                {
                    if (length > 0)
                    {
                        chunks.Add(Store(chunk, length));
                        chunk = ArrayPool<byte>.Shared.Rent(_parameters.Max);
                        length = 0;
                    }
                    chunker.Reset();
                    _files.Add((entry, chunks));
                    chunks = [];
                    continue;
                }
                var bytes = piece.Bytes.AsSpan(0, piece.Length);
                while (!bytes.IsEmpty)
                {
                    var cut = chunker.FindCut(bytes);
                    var take = cut < 0 ? bytes.Length : cut;
                    bytes[..take].CopyTo(chunk.AsSpan(length));
                    length += take;
                    bytes = bytes[take..];
                    if (cut >= 0)
                    {
                        chunks.Add(Store(chunk, length));
                        chunk = ArrayPool<byte>.Shared.Rent(_parameters.Max);
                        length = 0;
                    }
                }
                ArrayPool<byte>.Shared.Return(piece.Bytes!);
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // Stopped: by a failed chunk (Finish reports it) or by the publish ending.
        }
        catch (Exception e)
        {
            // The copy must not wait for a cutter that is gone: it stops at its next piece with this error.
            Fail(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    // Runs on the thread pool, at most as many at once as there are slots: each holds one chunk's buffer.
    private Task<ChunkRef> Store(byte[] chunk, int length)
    {
        _slots.Wait(_stop.Token);
        var stored = Task.Run(() =>
        {
            try
            {
                Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
                SHA256.HashData(chunk.AsSpan(0, length), digest);
                var name = Convert.ToHexStringLower(digest);
                return new ChunkRef(name, length, _store.Add(name, chunk, length));
            }
            catch (Exception e)
            {
                Fail(e);
                throw;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
                _slots.Release();
            }
        }, CancellationToken.None);
        _stored.Add(stored);
        return stored;
    }

    // The first failure stops the cutting and the copy; Post and Finish report it.
    private void Fail(Exception e)
    {
        Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
        _stop.Cancel();
    }

    private T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.Result;
    }

    private void Wait(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException e)
        {
            _failure?.Throw();
            ExceptionDispatchInfo.Throw(e.InnerException ?? e);
        }
    }

    /// <summary>Copied bytes of a file, or (<see cref="End"/> set) the end of one.</summary>
    private readonly record struct Piece(byte[]? Bytes, int Length, ManifestEntry? End);
}

using System.Security.Cryptography;
using HotSync.Platform.Chunks;
using HotSync.Platform.Http;
using HotSync.Platform.Routines;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>
/// The whole file's MD5 and SHA-256 of a file being built from chunks, computed while it is built: a
/// cursor reads back, through the build's own handle, every chunk from the start of the file on as soon
/// as it and all before it are written, so that the check costs only what is left after the last chunk
/// lands rather than a pass over the whole file. MD5 and SHA-256 run on two threads over the same
/// bytes. What is hashed is what the file holds, read back after its writes, as a check of the closed
/// file would read it. Done on the main thread once every chunk is hashed (or reading failed).
/// </summary>
internal sealed class BuiltFileDigest : AsyncOperation
{
    /// <summary>Bytes read and hashed at once: large enough that handing SHA-256 to another thread pays.</summary>
    private const int BlockBytes = 1 << 20;

    private readonly SafeFileHandle _file;
    private readonly long[] _starts;
    private readonly int[] _sizes;
    private readonly long _size;
    private readonly string _expectedMd5;
    private readonly string _expectedSha256;

    /// <summary>1 once the chunk at that position is written; set by writers, read by the cursor.</summary>
    private readonly int[] _written;

    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly IncrementalHash _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private byte[]? _buffer;

    /// <summary>The first position not hashed yet; only the cursor's drain moves it.</summary>
    private int _next;

    /// <summary>1 while a drain runs: at most one at a time, started by whichever write finds none.</summary>
    private int _draining;

    private volatile bool _stopped;

    public BuiltFileDigest(SafeFileHandle file, IReadOnlyList<ChunkRef> chunks, long size, string expectedMd5, string expectedSha256)
    {
        ArgumentNullException.ThrowIfNull(chunks);
        _file = file;
        _size = size;
        _expectedMd5 = expectedMd5;
        _expectedSha256 = expectedSha256;
        _starts = new long[chunks.Count];
        _sizes = new int[chunks.Count];
        _written = new int[chunks.Count];
        long offset = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            _starts[i] = offset;
            _sizes[i] = chunks[i].Size;
            offset += chunks[i].Size;
        }
    }

    /// <summary>True when the file holds the expected MD5 and SHA-256 and has the expected size; set once done.</summary>
    public bool Matches { get; private set; }

    /// <summary>Any thread, once the chunk that starts at <paramref name="offset"/> is written there in full.</summary>
    public void Written(long offset)
    {
        var position = Array.BinarySearch(_starts, offset);
        if (position < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "no chunk of the file starts there");
        }
        Volatile.Write(ref _written[position], 1);
        Kick();
    }

    /// <summary>Starts the cursor over what is written so far (a file of no chunks is done at once).</summary>
    public void Start() => Kick();

    /// <summary>The build is given up: the cursor reads nothing more and never completes.</summary>
    public void Stop() => _stopped = true;

    private void Kick()
    {
        if (!_stopped && Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            _ = Task.Run(Drain);
        }
    }

    private void Drain()
    {
        while (true)
        {
            bool? outcome;
            try
            {
                outcome = Advance();
            }
#pragma warning disable CA1031 // Whatever goes wrong while reading, the check completes, or the build waits for good.
            catch (Exception)
#pragma warning restore CA1031
            {
                outcome = false;
            }
            if (outcome is { } matches)
            {
                Finish(matches);
                return;
            }
            // A write may have landed between the last look and the flag's release: look once more. The
            // release is a full fence (not a plain store, which the processor may let the look below pass),
            // so either the writer's kick sees the flag free or this look sees its chunk written.
            Interlocked.Exchange(ref _draining, 0);
            if (_stopped || _next == _written.Length || Volatile.Read(ref _written[_next]) == 0
                || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
            {
                return;
            }
        }
    }

    /// <summary>Hashes the written run from the cursor on; the outcome once the whole file is hashed, else null.</summary>
    private bool? Advance()
    {
        while (_next < _written.Length && Volatile.Read(ref _written[_next]) == 1)
        {
            if (_stopped)
            {
                return null;
            }
            // The written chunks from here on, as one range of at most a block (a chunk larger than a block alone).
            var from = _starts[_next];
            var end = _next;
            long length = 0;
            do
            {
                length += _sizes[end];
                end++;
            }
            while (end < _written.Length && length < BlockBytes && Volatile.Read(ref _written[end]) == 1);
            Hash(from, length);
            _next = end;
        }
        if (_next < _written.Length || _stopped)
        {
            return null;
        }
        return RandomAccess.GetLength(_file) == _size
            && ContentDigests.Equal(_md5.GetHashAndReset(), _expectedMd5)
            && ContentDigests.Equal(_sha256.GetHashAndReset(), _expectedSha256);
    }

    private void Hash(long from, long length)
    {
        _buffer ??= GC.AllocateUninitializedArray<byte>((int)Math.Min(BlockBytes, Math.Max(_size, 1)));
        if (!PrefixHashes.AppendRange(_file, from, from + length, _md5, _sha256, _buffer))
        {
            throw new IOException("the file being built ends before its chunks do");
        }
    }

    private void Finish(bool matches)
    {
        _md5.Dispose();
        _sha256.Dispose();
        MainThread.Post(() =>
        {
            Matches = matches;
            MarkDone();
        });
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HotSync.Platform.Chunks;

/// <summary>
/// The cuts of <see cref="ContentChunker"/> for bytes that arrive piece by piece (a file as it is
/// copied): each piece is scanned once as it passes, with no look-ahead and no copy, and the cuts are
/// exactly those <see cref="ContentChunker.FindCut"/> makes on the whole stream. One instance follows
/// one stream; <see cref="Reset"/> starts the next.
/// </summary>
internal sealed class StreamingChunker
{
    private const int Window = 64;

    private readonly ChunkingParameters _parameters;
    private readonly ulong _hard;
    private readonly ulong _easy;
    private ulong _hash;

    public StreamingChunker(ChunkingParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        _parameters = parameters;
        var bits = BitOperations.Log2((uint)parameters.Average);
        _hard = ~0UL << (64 - (bits + 2));
        _easy = ~0UL << (64 - Math.Max(1, bits - 2));
    }

    /// <summary>The bytes of the chunk not yet cut: at the end of the stream, the size of its last chunk (0 when none is left).</summary>
    public int Pending { get; private set; }

    /// <summary>Forgets the chunk in progress, for a new stream.</summary>
    public void Reset()
    {
        Pending = 0;
        _hash = 0;
    }

    /// <summary>
    /// Scans <paramref name="data"/>, which follows the bytes scanned before: the number of its first
    /// bytes that end the chunk in progress (a cut after them; the next chunk starts with the byte that
    /// follows), or -1 when all of it belongs to that chunk. Scan the rest after a cut.
    /// </summary>
    public int FindCut(ReadOnlySpan<byte> data)
    {
        var min = _parameters.Min;
        var average = _parameters.Average;
        var max = _parameters.Max;
        ref var bytes = ref MemoryMarshal.GetReference(data);
        ref var gear = ref ContentChunker.GearTable;
        var hash = _hash;
        var at = Pending;
        var i = 0;
        while (i < data.Length)
        {
            if (at < min - Window)
            {
                // Bytes before the window that ends at the minimum weigh nothing in any cut.
                var skip = Math.Min(data.Length - i, min - Window - at);
                i += skip;
                at += skip;
            }
            else if (at < min)
            {
                var count = Math.Min(data.Length - i, min - at);
                var end = i + count;
                for (; i < end; i++)
                {
                    hash = (hash << 1) + Unsafe.Add(ref gear, Unsafe.Add(ref bytes, i));
                }
                at += count;
            }
            else
            {
                var (limit, mask) = at < average ? (average, _hard) : (max, _easy);
                var end = i + Math.Min(data.Length - i, limit - at);
                var start = i;
                for (; i < end; i++)
                {
                    hash = (hash << 1) + Unsafe.Add(ref gear, Unsafe.Add(ref bytes, i));
                    if ((hash & mask) == 0)
                    {
                        Reset();
                        return i + 1;
                    }
                }
                at += end - start;
            }
            if (at == max)
            {
                Reset();
                return i;
            }
        }
        _hash = hash;
        Pending = at;
        return -1;
    }
}

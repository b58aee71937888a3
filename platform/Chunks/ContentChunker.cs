using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HotSync.Platform.Chunks;

/// <summary>
/// Content-defined cuts: a gear hash rolls over the bytes, and a chunk ends where its top bits are all
/// zero. The hash depends on the last 64 bytes only, so an insertion moves the cuts around it and no
/// others: the chunks after it are the same bytes, found again by their digests. Before the average size
/// the rule needs two more zero bits and after it two fewer, which keeps most chunks near the average.
/// </summary>
internal static class ContentChunker
{
    private const int Window = 64;

    /// <summary>256 fixed 64-bit values, one per byte value; part of the method's definition, never to change.</summary>
    private static readonly ulong[] s_gear = MakeGear();

    /// <summary>The first of the table's values, for a chunker that scans in pieces.</summary>
    internal static ref ulong GearTable => ref MemoryMarshal.GetArrayDataReference(s_gear);

    /// <summary>
    /// The length of the chunk that starts at the beginning of <paramref name="data"/>. Unless
    /// <paramref name="data"/> holds the rest of the file, it must hold at least <see cref="ChunkingParameters.Max"/> bytes.
    /// </summary>
    public static int FindCut(ReadOnlySpan<byte> data, ChunkingParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (data.Length <= parameters.Min)
        {
            return data.Length;
        }
        var bits = BitOperations.Log2((uint)parameters.Average);
        var hard = ~0UL << (64 - (bits + 2));
        var easy = ~0UL << (64 - Math.Max(1, bits - 2));
        var end = Math.Min(data.Length, parameters.Max);
        var normal = Math.Min(end, parameters.Average);
        ref var bytes = ref MemoryMarshal.GetReference(data);
        ref var gear = ref MemoryMarshal.GetArrayDataReference(s_gear);
        ulong hash = 0;
        // The window before the minimum is hashed too, so that where a chunk starts does not change its cut.
        var i = parameters.Min - Window;
        for (; i < parameters.Min; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref gear, Unsafe.Add(ref bytes, i));
        }
        for (; i < normal; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref gear, Unsafe.Add(ref bytes, i));
            if ((hash & hard) == 0)
            {
                return i + 1;
            }
        }
        for (; i < end; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref gear, Unsafe.Add(ref bytes, i));
            if ((hash & easy) == 0)
            {
                return i + 1;
            }
        }
        return end;
    }

    // SplitMix64 from a fixed seed: any well-mixed table works, but it is fixed forever once published.
    private static ulong[] MakeGear()
    {
        var table = new ulong[256];
        var state = 0x48_6F_74_53_79_6E_63_31UL;
        for (var i = 0; i < table.Length; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}

using ZstdSharp;

namespace HotSync.Platform.Chunks;

/// <summary>
/// Chunks travel and are stored as zstd frames (ZstdSharp.Port, a managed port, so every platform the
/// launcher runs on decompresses them without a native library). Decompression is bounded: it writes
/// into a buffer of the size the index states and refuses a frame that would need more.
/// </summary>
internal static class ChunkCompression
{
    /// <summary>The name an index gives this compression.</summary>
    public const string Name = "zstd";

    /// <summary>zstd's own default: near its best ratio on code and assets at several hundred MB/s per core.</summary>
    private const int Level = 3;

    [ThreadStatic]
    private static Compressor? t_compressor;

    [ThreadStatic]
    private static Decompressor? t_decompressor;

    /// <summary>The most a compressed chunk of <paramref name="size"/> bytes can take (zstd's bound for incompressible bytes).</summary>
    public static long StoredBound(long size) => size + (size >> 8) + 64 + (size < (128 << 10) ? ((128 << 10) - size) >> 11 : 0);

    /// <summary>The chunk compressed as one zstd frame.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> chunk)
    {
        var compressor = t_compressor ??= new Compressor(Level);
        return compressor.Wrap(chunk).ToArray();
    }

    /// <summary>
    /// The chunk compressed as one zstd frame into <paramref name="destination"/>, which holds at least
    /// <see cref="StoredBound"/> of its size: the bytes written. The same frame as <see cref="Compress(ReadOnlySpan{byte})"/>,
    /// without a new array for each chunk.
    /// </summary>
    public static int Compress(ReadOnlySpan<byte> chunk, Span<byte> destination)
    {
        var compressor = t_compressor ??= new Compressor(Level);
        return compressor.Wrap(chunk, destination);
    }

    /// <summary>The size a zstd frame says it holds; null when it is not a frame or states none.</summary>
    public static long? DecompressedSize(ReadOnlySpan<byte> stored)
    {
        try
        {
            var size = Decompressor.GetDecompressedSize(stored);
            return size is 0 or > long.MaxValue ? null : (long)size;
        }
        catch (ZstdException)
        {
            return null;
        }
    }

    /// <summary>
    /// Decompresses <paramref name="stored"/> into <paramref name="output"/>, whose length is the chunk's
    /// stated size; null on success, else why it is refused (it expands past that size, falls short of it,
    /// or is not a zstd frame).
    /// </summary>
    public static string? TryDecompress(ReadOnlySpan<byte> stored, Span<byte> output)
    {
        var decompressor = t_decompressor ??= new Decompressor();
        try
        {
            if (!decompressor.TryUnwrap(stored, output, out var written))
            {
                return $"it expands past its stated size of {output.Length} bytes";
            }
            return written == output.Length ? null : $"it expands to {written} bytes, not its stated {output.Length}";
        }
        catch (ZstdException ex)
        {
            // A frame that would write past the buffer ends here too, without writing past it.
            return ex.Message.Contains("too small", StringComparison.OrdinalIgnoreCase)
                ? $"it expands past its stated size of {output.Length} bytes"
                : "it is not a zstd frame: " + ex.Message;
        }
    }
}

/*
 * Gathers the bundle's bytes in memory, with each string and list preceded by a four-byte count
 * that BundleReader checks before reading on.
 */
using System.Buffers.Binary;
using System.Text;

namespace HotSync.Platform.Bundles;

/// <summary>Little-endian output buffer for the bundle format.</summary>
internal sealed class BundleWriter
{
    private readonly MemoryStream _stream = new();

    public void Write(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

    public void WriteUInt16(ushort value)
    {
        Span<byte> raw = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(raw, value);
        Write(raw);
    }

    public void WriteCount(int count)
    {
        Span<byte> raw = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(raw, (uint)count);
        Write(raw);
    }

    public void WriteString(string text)
    {
        // The prefix counts encoded bytes, not characters: "é" is written as a length of 2
        // followed by C3 A9.
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteCount(bytes.Length);
        Write(bytes);
    }

    public byte[] ToArray() => _stream.ToArray();
}

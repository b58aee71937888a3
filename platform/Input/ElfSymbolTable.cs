using System.Buffers.Binary;
using System.Text;

namespace HotSync.Platform.Input;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF file's full symbol table (.symtab), local ones
/// included: what a shared library defines but does not export. Offsets are relative to the address
/// the library is loaded at.
/// </summary>
internal static class ElfSymbolTable
{
    private const int SectionTypeSymbolTable = 2;
    private const int SymbolTypeFunction = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    /// <summary>
    /// The offsets of those of <paramref name="names"/> that <paramref name="path"/> defines as
    /// functions; a name it does not define is missing from the result.
    /// </summary>
    /// <exception cref="FormatException">The file is not a 64-bit little-endian ELF file.</exception>
    public static Dictionary<string, ulong> FindFunctions(string path, IReadOnlyCollection<string> names)
    {
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
        {
            throw new FormatException($"{path} is not a 64-bit little-endian ELF file.");
        }
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var sectionTable = Offset(elf, 0x28, 8);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        for (var index = 0; index < sectionCount; index++)
        {
            var header = Slice(elf, sectionTable + (index * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionTypeSymbolTable)
            {
                continue;
            }
            var symbols = Slice(elf, Offset(header, 24, 8), Offset(header, 32, 8));
            var stringsHeader = Slice(elf, sectionTable + (BinaryPrimitives.ReadInt32LittleEndian(header[40..]) * SectionHeaderSize), SectionHeaderSize);
            var strings = Slice(elf, Offset(stringsHeader, 24, 8), Offset(stringsHeader, 32, 8));
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                if ((symbol[4] & 0xF) != SymbolTypeFunction || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0)
                {
                    continue;
                }
                var name = NameAt(strings, BinaryPrimitives.ReadInt32LittleEndian(symbol));
                if (name is not null && names.Contains(name))
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return found;
    }

    private static int Offset(ReadOnlySpan<byte> bytes, int at, int size)
    {
        var value = size == 8 ? BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]) : BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);
        return value <= int.MaxValue ? (int)value : throw new FormatException("An ELF offset lies beyond the file.");
    }

    private static ReadOnlySpan<byte> Slice(byte[] elf, int start, int length) =>
        start >= 0 && length >= 0 && (long)start + length <= elf.Length
            ? elf.AsSpan(start, length)
            : throw new FormatException("An ELF section lies beyond the file.");

    private static string? NameAt(ReadOnlySpan<byte> strings, int at)
    {
        if (at <= 0 || at >= strings.Length)
        {
            return null;
        }
        var length = strings[at..].IndexOf((byte)0);
        return length < 0 ? null : Encoding.ASCII.GetString(strings.Slice(at, length));
    }
}

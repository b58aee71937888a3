/*
 * Turns a chunk index into its published bytes and back. Pack runs ToUtf8 and compresses the
 * result; Unpack bounds and undoes the compression, then hands the JSON to Read. Read settles the
 * chunking parameters and the compression name first, because ReadFile measures each chunk against
 * those parameters. The small helpers at the end fetch properties of a required JSON kind, so a
 * missing or mistyped value ends in the same exception type as a failed check. The class keeps no
 * state between calls.
 */
using System.Text.Json;

namespace HotSync.Platform.Chunks;

/// <summary>A chunk index that cannot be read as one; the message says why.</summary>
internal sealed class ChunkIndexFormatException(string message) : Exception(message);

/// <summary>
/// Writes and reads the JSON of a chunk index (published compressed, see <see cref="ChunkIndex"/>):
/// {"version":..,"app":..,"platform":..,"chunking":{"method":..,"min":..,"average":..,"max":..},
/// "compression":"zstd","files":[{"fileName":..,"size":..,"md5":..,"sha256":..,"chunks":[["sha256",size,stored],..]}]}.
/// The reader checks everything a launcher relies on, so a hostile index fails here: sizes that do not add
/// up, a chunk larger than the parameters allow or a stored size past zstd's bound, digests that are not hex.
/// </summary>
internal static class ChunkIndexFormat
{
    /// <summary>The index as it is published: its JSON, compressed.</summary>
    public static byte[] Pack(ChunkIndex index) => ChunkCompression.Compress(ToUtf8(index));

    /// <summary>Reads a published index: decompressed into at most <see cref="ChunkIndex.MaxBytes"/>, then read.</summary>
    /// <exception cref="ChunkIndexFormatException">The bytes are not a usable chunk index.</exception>
    public static ChunkIndex Unpack(ReadOnlySpan<byte> packed)
    {
        // The stated size is checked before the buffer is allocated, so a frame claiming gigabytes
        // costs no memory. Null, meaning no frame or no stated size, fails the pattern as well.
        var size = ChunkCompression.DecompressedSize(packed);
        if (size is not (> 0 and <= ChunkIndex.MaxBytes))
        {
            throw new ChunkIndexFormatException($"it is not a zstd frame that states a size of at most {ChunkIndex.MaxBytes} bytes");
        }
        var json = new byte[size.Value];
        // A null result means success, and it is given only when the frame fills the buffer
        // exactly; a frame that expands to more or less than it stated is refused with the reason
        // as message.
        if (ChunkCompression.TryDecompress(packed, json) is { } refusal)
        {
            throw new ChunkIndexFormatException(refusal);
        }
        return Read(json);
    }

    /// <summary>
    /// Writes the values as they are, without the checks Read makes. Property order is free, since
    /// Read looks properties up by name.
    /// </summary>
    public static byte[] ToUtf8(ChunkIndex index)
    {
        ArgumentNullException.ThrowIfNull(index);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the buffer;
        // ToArray must come after that or the end would be missing.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("version", index.Version);
            json.WriteString("app", index.App);
            json.WriteString("platform", index.Platform);
            json.WriteStartObject("chunking");
            json.WriteString("method", index.Chunking.Method);
            json.WriteNumber("min", index.Chunking.Min);
            json.WriteNumber("average", index.Chunking.Average);
            json.WriteNumber("max", index.Chunking.Max);
            json.WriteEndObject();
            json.WriteString("compression", index.Compression);
            json.WriteStartArray("files");
            foreach (var file in index.Files)
            {
                json.WriteStartObject();
                json.WriteString("fileName", file.FileName);
                json.WriteNumber("size", file.Size);
                json.WriteString("md5", file.Md5);
                json.WriteString("sha256", file.Sha256);
                json.WriteStartArray("chunks");
                foreach (var chunk in file.Chunks)
                {
                    // A chunk is a bare triple without property names, which keeps a long index
                    // small. ReadFile takes the values by position, so both must change together.
                    json.WriteStartArray();
                    json.WriteStringValue(chunk.Sha256);
                    json.WriteNumberValue(chunk.Size);
                    json.WriteNumberValue(chunk.StoredSize);
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <exception cref="ChunkIndexFormatException">The bytes are not a usable chunk index.</exception>
    public static ChunkIndex Read(ReadOnlySpan<byte> utf8)
    {
        // JsonElement getters throw InvalidOperationException for a wrong kind and FormatException
        // for a number that does not fit. Both become the format exception here, while one thrown
        // by a check inside passes the filter with its own message.
        try
        {
            using var document = JsonDocument.Parse(utf8.ToArray());
            var root = document.RootElement;
            var chunkingElement = Property(root, "chunking", JsonValueKind.Object);
            var chunking = new ChunkingParameters(
                Text(chunkingElement, "method"),
                Int(chunkingElement, "min"),
                Int(chunkingElement, "average"),
                Int(chunkingElement, "max"));
            if (chunking.Problem() is { } problem)
            {
                throw new ChunkIndexFormatException(problem);
            }
            var compression = Text(root, "compression");
            if (compression != ChunkCompression.Name)
            {
                throw new ChunkIndexFormatException($"the compression \"{compression}\" is not known");
            }
            var files = new List<ChunkedFile>();
            foreach (var file in Property(root, "files", JsonValueKind.Array).EnumerateArray())
            {
                files.Add(ReadFile(file, chunking));
            }
            return new ChunkIndex(Text(root, "version"), Text(root, "app"), Text(root, "platform"), chunking, compression, files);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new ChunkIndexFormatException("it is not a chunk index: " + ex.Message);
        }
    }

    /// <summary>
    /// Checks one file's entry against itself and the chunking parameters. An empty file is valid:
    /// no chunks and size 0.
    /// </summary>
    private static ChunkedFile ReadFile(JsonElement file, ChunkingParameters chunking)
    {
        var name = Text(file, "fileName");
        // Read as 64 bits because a file may exceed 2 GiB, while a single chunk always fits an
        // int.
        var size = Property(file, "size", JsonValueKind.Number).GetInt64();
        var chunks = new List<ChunkRef>();
        long sum = 0;
        foreach (var chunk in Property(file, "chunks", JsonValueKind.Array).EnumerateArray())
        {
            if (chunk.ValueKind != JsonValueKind.Array || chunk.GetArrayLength() != 3)
            {
                throw new ChunkIndexFormatException($"a chunk of {name} is not [sha256, size, stored size]");
            }
            var digest = chunk[0].GetString() ?? "";
            var chunkSize = chunk[1].GetInt32();
            var stored = chunk[2].GetInt32();
            // There is no check against the minimum size, because the last chunk of a file may be
            // shorter. For the stored bound, a chunk of 1000 bytes may take 1000 + 3 + 64 + 63 =
            // 1130.
            if (!IsSha256(digest) || chunkSize < 1 || chunkSize > chunking.Max || stored < 1 || stored > ChunkCompression.StoredBound(chunkSize))
            {
                throw new ChunkIndexFormatException($"a chunk of {name} is not a lowercase SHA-256 with a size of 1 to {chunking.Max} bytes and a stored size within its bound");
            }
            sum += chunkSize;
            chunks.Add(new ChunkRef(digest, chunkSize, stored));
        }
        if (sum != size || size < 0)
        {
            throw new ChunkIndexFormatException($"the chunks of {name} add up to {sum} bytes, not its {size}");
        }
        var md5 = Text(file, "md5");
        var sha256 = Text(file, "sha256");
        if (md5.Length != 32 || !IsHex(md5) || !IsSha256(sha256))
        {
            throw new ChunkIndexFormatException($"the digests of {name} are not lowercase hexadecimal MD5 and SHA-256");
        }
        return new ChunkedFile(name, size, md5, sha256, chunks);
    }

    /// <summary>True for 64 lowercase hexadecimal digits, the only form a chunk's name takes.</summary>
    public static bool IsSha256(string text) => text.Length == 64 && IsHex(text);

    /// <summary>
    /// True for empty text too, so callers check the length themselves. Uppercase digits are
    /// refused, which leaves one spelling per digest.
    /// </summary>
    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The object test comes first because TryGetProperty throws on other kinds. A JSON null has a
    /// kind of its own and is refused like a missing property.
    /// </summary>
    private static JsonElement Property(JsonElement element, string name, JsonValueKind kind)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var value) || value.ValueKind != kind)
        {
            throw new ChunkIndexFormatException($"\"{name}\" is missing or not a {kind.ToString().ToLowerInvariant()}");
        }
        return value;
    }

    private static string Text(JsonElement element, string name) => Property(element, name, JsonValueKind.String).GetString()!;

    /// <summary>
    /// A fraction or a number outside the int range, such as 1.5 or 3000000000, throws
    /// FormatException, which Read converts.
    /// </summary>
    private static int Int(JsonElement element, string name) => Property(element, name, JsonValueKind.Number).GetInt32();
}

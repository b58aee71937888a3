using System.Buffers;
using System.Security.Cryptography;

/// <summary>Digest comparisons of content bytes with a manifest's hexadecimal texts (letter case ignored).</summary>
internal static class ContentDigests
{
    /// <summary>Bytes read at once from a large file; from a quarter of it on, SHA-256 goes to another thread.</summary>
    private const int SideBySideBytes = 1 << 20;

    /// <summary>True when <paramref name="digest"/> written in hexadecimal is <paramref name="expectedHex"/>, in any letter case.</summary>
    public static bool Equal(byte[] digest, string expectedHex) =>
        string.Equals(Convert.ToHexStringLower(digest), expectedHex, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Null when <paramref name="bytes"/> have the entry's MD5 and, where it gives one, its SHA-256;
    /// otherwise which digest differs.
    /// </summary>
    public static string? Mismatch(byte[] bytes, string? expectedMd5, string? expectedSha256)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (expectedSha256 is not null && !Equal(SHA256.HashData(bytes), expectedSha256))
        {
            return "its SHA-256 is not its entry's";
        }
        return expectedMd5 is not null && Equal(MD5.HashData(bytes), expectedMd5) ? null : "its MD5 is not its entry's";
    }

    /// <summary>
    /// <see cref="Mismatch(byte[], string?, string?)"/> for the file at <paramref name="path"/>, read once
    /// as a stream so that a large file is not held in memory; MD5 and SHA-256 of a large file are
    /// computed side by side on two threads over the same bytes.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string? FileMismatch(string path, string? expectedMd5, string? expectedSha256)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha256 = expectedSha256 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(stream.Length, 1, SideBySideBytes));
        try
        {
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                // A small read is hashed at once; handing it to another thread would cost more than it saves.
                var count = read;
                var side = sha256 is not null && count >= SideBySideBytes / 4 ? Task.Run(() => sha256.AppendData(buffer, 0, count)) : null;
                md5.AppendData(buffer, 0, count);
                if (side is null)
                {
                    sha256?.AppendData(buffer, 0, count);
                }
                else
                {
                    side.GetAwaiter().GetResult();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (sha256 is not null && !Equal(sha256.GetHashAndReset(), expectedSha256!))
        {
            return "its SHA-256 is not its entry's";
        }
        return expectedMd5 is not null && Equal(md5.GetHashAndReset(), expectedMd5) ? null : "its MD5 is not its entry's";
    }

    /// <summary>
    /// Each listed name's digests in <paramref name="manifest"/>: its MD5, and its SHA-256 when
    /// <paramref name="signed"/> gives one. Of several entries of one name the last counts, as it is downloaded last.
    /// </summary>
    public static Dictionary<string, (string? Md5, string? Sha256)> ByName(Main.AssetMD5Info manifest, SignedManifestFields? signed)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var digests = new Dictionary<string, (string? Md5, string? Sha256)>(StringComparer.Ordinal);
        var entries = manifest.fileInfo ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].fileName is { } name)
            {
                digests[name] = (entries[i].md5, signed?.Sha256At(i));
            }
        }
        return digests;
    }
}

using System.Security.Cryptography;

/// <summary>Digest comparisons of content bytes with a manifest's hexadecimal texts (letter case ignored).</summary>
internal static class ContentDigests
{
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
        return Verdict(
            expectedMd5 is null ? null : MD5.HashData(bytes), expectedMd5,
            expectedSha256 is null ? null : SHA256.HashData(bytes), expectedSha256);
    }

    /// <summary>
    /// <see cref="Mismatch(byte[], string?, string?)"/> for the file at <paramref name="path"/>, read once as
    /// a stream (both digests on the same pass) so that a large file is not held in memory.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string? FileMismatch(string path, string? expectedMd5, string? expectedSha256)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var (md5, sha256) = StreamDigests.Compute(stream, md5: expectedMd5 is not null, sha256: expectedSha256 is not null);
        return Verdict(md5, expectedMd5, sha256, expectedSha256);
    }

    // The SHA-256 is judged first: it is the digest a signature vouches for. An entry without an MD5 never matches.
    private static string? Verdict(byte[]? md5, string? expectedMd5, byte[]? sha256, string? expectedSha256)
    {
        if (sha256 is not null && expectedSha256 is not null && !Equal(sha256, expectedSha256))
        {
            return "its SHA-256 is not its entry's";
        }
        return md5 is not null && expectedMd5 is not null && Equal(md5, expectedMd5) ? null : "its MD5 is not its entry's";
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

using System.Security.Cryptography;

namespace HotSync.Tool.Publish;

/// <summary>
/// The size, MD5 and (when asked for) SHA-256 of bytes as they pass, piece by piece: the digests a
/// manifest entry gives, taken from the very bytes that are copied or checked.
/// </summary>
internal sealed class FileDigests : IDisposable
{
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly IncrementalHash? _sha256;

    public FileDigests(bool withSha256)
    {
        _sha256 = withSha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
    }

    /// <summary>The bytes seen so far.</summary>
    public long Size { get; private set; }

    public void Append(ReadOnlySpan<byte> piece)
    {
        _md5.AppendData(piece);
        _sha256?.AppendData(piece);
        Size += piece.Length;
    }

    /// <summary>The entry of the bytes seen, under <paramref name="name"/>; call once, at the end.</summary>
    public ManifestEntry ToEntry(string name) =>
        new(name, Convert.ToHexStringLower(_md5.GetHashAndReset()), Size, _sha256 == null ? null : Convert.ToHexStringLower(_sha256.GetHashAndReset()));

    /// <summary>
    /// Why the bytes of <paramref name="actual"/> are not those of <paramref name="listed"/>, or null when
    /// they are: the size, the MD5 and, where the listed entry has one, the SHA-256 must all agree.
    /// </summary>
    public static string? Mismatch(ManifestEntry listed, ManifestEntry actual)
    {
        ArgumentNullException.ThrowIfNull(listed);
        ArgumentNullException.ThrowIfNull(actual);
        if (actual.Size != listed.Size)
        {
            return $"it has {actual.Size} bytes, the manifest lists {listed.Size}";
        }
        if (!string.Equals(actual.Md5, listed.Md5, StringComparison.OrdinalIgnoreCase))
        {
            return "its MD5 is not the manifest's";
        }
        if (listed.Sha256 != null && !string.Equals(actual.Sha256, listed.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            return "its SHA-256 is not the manifest's";
        }
        return null;
    }

    public void Dispose()
    {
        _md5.Dispose();
        _sha256?.Dispose();
    }
}

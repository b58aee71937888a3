using System.Security.Cryptography;

/// <summary>A stream's MD5 and SHA-256 computed on one read of it, so a file is read once whichever digests it must match.</summary>
internal static class StreamDigests
{
    /// <summary>
    /// Reads <paramref name="stream"/> to its end, feeding each digest asked for; a digest not asked for is
    /// null. Asked for neither, nothing is read.
    /// </summary>
    public static (byte[]? Md5, byte[]? Sha256) Compute(Stream stream, bool md5, bool sha256)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!md5 && !sha256)
        {
            return (null, null);
        }
        using var md5Hash = md5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        using var sha256Hash = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        var buffer = new byte[1 << 16];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            md5Hash?.AppendData(buffer, 0, read);
            sha256Hash?.AppendData(buffer, 0, read);
        }
        return (md5Hash?.GetHashAndReset(), sha256Hash?.GetHashAndReset());
    }
}

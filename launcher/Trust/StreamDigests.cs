using System.Buffers;
using System.Security.Cryptography;

/// <summary>A stream's MD5 and SHA-256 computed on one read of it, so a file is read once whichever digests it must match.</summary>
internal static class StreamDigests
{
    /// <summary>Bytes read at once from a large file; from a quarter of it on, SHA-256 goes to another thread.</summary>
    private const int SideBySideBytes = 1 << 20;

    /// <summary>
    /// Reads <paramref name="stream"/> to its end, feeding each digest asked for; a digest not asked for is
    /// null. Asked for neither, nothing is read. For a large file both run side by side on two threads
    /// over the same bytes, so checking it costs about its MD5 alone rather than both one after the other.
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
        var buffer = ArrayPool<byte>.Shared.Rent(stream.CanSeek ? (int)Math.Clamp(stream.Length, 1, SideBySideBytes) : 1 << 16);
        try
        {
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                // A small read is hashed at once: handing it to another thread would cost more than it saves.
                var count = read;
                var side = md5Hash is not null && sha256Hash is not null && count >= SideBySideBytes / 4
                    ? Task.Run(() => sha256Hash.AppendData(buffer, 0, count))
                    : null;
                md5Hash?.AppendData(buffer, 0, count);
                if (side is null)
                {
                    sha256Hash?.AppendData(buffer, 0, count);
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
        return (md5Hash?.GetHashAndReset(), sha256Hash?.GetHashAndReset());
    }
}

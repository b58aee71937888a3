using System.Security.Cryptography;

namespace HotSync.Platform.Http;

/// <summary>
/// Writes the body to a file and computes its digests on the same pass, so no caller ever has to
/// read the file again to check it. A failed transfer removes the partly written file.
/// </summary>
internal sealed class FileSink(string path, DownloadDigests digests) : IBodySink
{
    /// <summary>Null until <see cref="Begin"/> creates the file; null again once it is closed.</summary>
    private FileStream? _file;

    private readonly IncrementalHash? _md5 = digests.HasFlag(DownloadDigests.Md5) ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
    private readonly IncrementalHash? _sha256 = digests.HasFlag(DownloadDigests.Sha256) ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;

    public bool ConsumesInParallel => true;

    public void Begin(long? announcedLength)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            // Unbuffered: chunks are large, and a second copy through a buffer would cost time.
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new RequestFailedException(RequestResult.DataProcessingError, $"Cannot write the download to {path}: {ex.Message}");
        }
    }

    public void Consume(ReadOnlySpan<byte> chunk)
    {
        _md5?.AppendData(chunk);
        _sha256?.AppendData(chunk);
        try
        {
            _file!.Write(chunk);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RequestFailedException(RequestResult.DataProcessingError, $"Cannot write the download to {path}: {ex.Message}");
        }
    }

    public (byte[] Bytes, string? Md5, string? Sha256) Complete()
    {
        try
        {
            _file!.Dispose();
            _file = null;
        }
        catch (IOException ex)
        {
            throw new RequestFailedException(RequestResult.DataProcessingError, $"Cannot write the download to {path}: {ex.Message}");
        }
        return ([], Hex(_md5), Hex(_sha256));
    }

    public void Abort()
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            _file.Dispose();
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The failure is already being reported; a leftover file is removed by the next download to this path.
        }
        _file = null;
    }

    public void Dispose()
    {
        _file?.Dispose();
        _md5?.Dispose();
        _sha256?.Dispose();
    }

    private static string? Hex(IncrementalHash? hash) =>
        hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset());
}

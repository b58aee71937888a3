using System.Security.Cryptography;
using HotSync.Platform.IO;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.Http;

/// <summary>
/// Writes the body to a file and computes its digests on the same pass, so no caller ever has to
/// read the file again to check it. A failed transfer removes the partly written file.
/// </summary>
internal sealed class FileSink(string path, DownloadDigests digests) : IBodySink
{
    /// <summary>Bodies up to this size are hashed and written on the reader's thread: handing them off costs more than it saves.</summary>
    private const int InlineLimit = 16 * 1024;

    private readonly IncrementalHash? _md5 = digests.HasFlag(DownloadDigests.Md5) ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
    private readonly IncrementalHash? _sha256 = digests.HasFlag(DownloadDigests.Sha256) ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;

    /// <summary>Null until <see cref="Begin"/> creates the file; null again once it is closed.</summary>
    private SafeFileHandle? _file;

    /// <summary>Bytes written so far: the offset of the next chunk.</summary>
    private long _written;

    public void Begin(long? announcedLength)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                FileOperations.CreateDirectory(directory);
            }
            _file = FileOperations.OpenWriteHandle(path, FileMode.Create, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw Failure(ex);
        }
    }

    /// <summary>Hashes and writes a large chunk side by side, both off the network reader's path.</summary>
    public Task ConsumeAsync(byte[] chunk, int count)
    {
        var file = _file!;
        var offset = _written;
        _written += count;
        if (count <= InlineLimit)
        {
            Hash(chunk, count);
            Write(file, chunk, count, offset);
            return Task.CompletedTask;
        }
        var write = Task.Run(() => Write(file, chunk, count, offset));
        if (_md5 is null && _sha256 is null)
        {
            return write;
        }
        return Task.WhenAll(write, Task.Run(() => Hash(chunk, count)));
    }

    public (byte[] Bytes, string? Md5, string? Sha256) Complete()
    {
        try
        {
            FileOperations.CloseWritten(_file!, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(ex);
        }
        _file = null;
        return ([], Hex(_md5), Hex(_sha256));
    }

    public void Abort()
    {
        if (_file is null)
        {
            return;
        }
        _file.Dispose();
        _file = null;
        try
        {
            FileOperations.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The transfer's own failure is being reported; a leftover file is replaced by the next download to this path.
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _md5?.Dispose();
        _sha256?.Dispose();
    }

    private void Hash(byte[] chunk, int count)
    {
        _md5?.AppendData(chunk, 0, count);
        _sha256?.AppendData(chunk, 0, count);
    }

    private void Write(SafeFileHandle file, byte[] chunk, int count, long offset)
    {
        try
        {
            FileOperations.WriteChunk(file, path, chunk.AsSpan(0, count), offset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(ex);
        }
    }

    private RequestFailedException Failure(Exception ex) =>
        new(RequestResult.DataProcessingError, $"Cannot write the download to {path}: {ex.Message}");

    private static string? Hex(IncrementalHash? hash) =>
        hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset());
}

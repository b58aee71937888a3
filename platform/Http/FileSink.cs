using System.Security.Cryptography;
using HotSync.Platform.IO;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.Http;

/// <summary>
/// Writes the body to a file and computes its digests on the same pass, so no caller ever has to
/// read the file again to check it. A failed transfer removes the partly written file, unless the
/// download is resumable (<see cref="ResumeCheckpoints"/>): then the body may continue kept bytes, and
/// a failure keeps what arrived with its record.
/// </summary>
internal sealed class FileSink(string path, DownloadDigests digests, ResumeCheckpoints? resume = null) : IBodySink
{
    /// <summary>Bodies up to this size are hashed and written on the reader's thread: handing them off costs more than it saves.</summary>
    private const int InlineLimit = 16 * 1024;

    /// <summary>Announced lengths from which the file's space is reserved when it is created.</summary>
    private const long PreallocationThreshold = 4 * 1024 * 1024;

    /// <summary>A resumable download always keeps a SHA-256: its record names the written bytes by it.</summary>
    private readonly bool _wantSha256 = digests.HasFlag(DownloadDigests.Sha256) || resume is not null;

    private IncrementalHash? _md5;
    private IncrementalHash? _sha256;

    /// <summary>The kept bytes being hashed; until they are, a continued body is written but not yet hashed.</summary>
    private Task<PrefixHashes>? _prefix;

    /// <summary>Where a continued body began: the bytes from here on that arrived before the kept ones were hashed are hashed from the file.</summary>
    private long _resumedAt;

    /// <summary>Null until <see cref="Begin"/> creates the file; null again once it is closed.</summary>
    private SafeFileHandle? _file;

    /// <summary>Bytes of the file so far: the offset of the next chunk.</summary>
    private long _written;

    /// <summary>A chunk could not be written: the bytes from it on are not what arrived.</summary>
    private volatile bool _broken;

    public void Begin(ResponseHead head)
    {
        ArgumentNullException.ThrowIfNull(head);
        var offset = resume?.Begin(head) ?? 0;
        if (offset > 0)
        {
            _prefix = resume!.Start!.Prefix;
            _written = offset;
            _resumedAt = offset;
            try
            {
                _file = FileOperations.OpenResumeHandle(path, offset);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw Failure(ex);
            }
            return;
        }
        _md5 = digests.HasFlag(DownloadDigests.Md5) ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        _sha256 = _wantSha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        // A large file's blocks are reserved up front: the file system does not grow it chunk by chunk,
        // and a sync of another file soon after (the stored manifest's) does not wait for its bytes.
        // A small one is not worth the extra call.
        var preallocation = head.ContentLength is >= PreallocationThreshold ? head.ContentLength.Value : 0;
        try
        {
            try
            {
                _file = Open(preallocation);
            }
            catch (DirectoryNotFoundException)
            {
                // The folder is made only when it is missing: most downloads go to one that exists.
                var directory = Path.GetDirectoryName(Path.GetFullPath(path));
                if (string.IsNullOrEmpty(directory))
                {
                    throw;
                }
                FileOperations.CreateDirectory(directory);
                _file = Open(preallocation);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw Failure(ex);
        }
    }

    /// <summary>
    /// Opens the file empty. A new file (the usual case: downloads go to fresh temporary names) is
    /// created without truncating it: on some file systems a truncation marks the file to be flushed
    /// to disk as soon as it is closed, and a later sync of any other file then waits for those bytes.
    /// </summary>
    private SafeFileHandle Open(long preallocation)
    {
        try
        {
            return FileOperations.OpenWriteHandle(path, FileMode.CreateNew, FileShare.Read, preallocation);
        }
        catch (IOException ex) when (ex is not (DirectoryNotFoundException or UnsafeEntryException) && File.Exists(path))
        {
            return FileOperations.OpenWriteHandle(path, FileMode.Create, FileShare.Read, preallocation);
        }
    }

    /// <summary>
    /// Writes a large chunk and feeds each digest side by side, all off the network reader's path
    /// while more of the body is to come; the last chunk's MD5 is computed on the caller's thread.
    /// </summary>
    public Task ConsumeAsync(byte[] chunk, int count, bool last)
    {
        if (_prefix is { } prefix)
        {
            if (!prefix.IsCompleted)
            {
                // The body does not wait for the kept bytes' digests: it is written now and hashed from the
                // file once they are in (a stream's window would otherwise hold the server back meanwhile).
                var pendingFile = _file!;
                var at = _written;
                _written += count;
                return Task.Run(() => Write(pendingFile, chunk, count, at));
            }
            TakePrefix(prefix.Result);
        }
        // Every chunk before this one is written and hashed: a record may name them.
        if (_sha256 is { } hashed)
        {
            resume?.Reached(_written, hashed);
        }
        var file = _file!;
        var offset = _written;
        _written += count;
        if (count <= InlineLimit)
        {
            _md5?.AppendData(chunk, 0, count);
            _sha256?.AppendData(chunk, 0, count);
            Write(file, chunk, count, offset);
            return Task.CompletedTask;
        }
        var write = Task.Run(() => Write(file, chunk, count, offset));
        var sha256 = _sha256 is { } sha ? Task.Run(() => sha.AppendData(chunk, 0, count)) : null;
        Task? md5 = null;
        if (_md5 is { } hash)
        {
            if (last)
            {
                // Nothing is left to read: this thread would only wait for the others.
                hash.AppendData(chunk, 0, count);
            }
            else
            {
                md5 = Task.Run(() => hash.AppendData(chunk, 0, count));
            }
        }
        return (md5, sha256) switch
        {
            (null, null) => write,
            ({ } m, null) => Task.WhenAll(write, m),
            (null, { } s) => Task.WhenAll(write, s),
            ({ } m, { } s) => Task.WhenAll(write, m, s),
        };
    }

    /// <summary>
    /// The kept bytes' digests are in: the digests go on from theirs, over the body written meanwhile
    /// (read back from the file) first.
    /// </summary>
    /// <exception cref="ResumeRefusedException">The kept bytes are not those of their record.</exception>
    private void TakePrefix(PrefixHashes hashes)
    {
        _prefix = null;
        using (hashes)
        {
            if (hashes.Problem is { } problem)
            {
                throw new ResumeRefusedException(problem);
            }
            _md5 = digests.HasFlag(DownloadDigests.Md5) ? hashes.TakeMd5() : null;
            _sha256 = hashes.TakeSha256();
        }
        if (_written == _resumedAt)
        {
            return;
        }
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (!PrefixHashes.AppendRange(file, _resumedAt, _written, _md5, _sha256))
            {
                throw new IOException("the file is shorter than what was written to it");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            throw Failure(ex);
        }
    }

    public (byte[] Bytes, string? Md5, string? Sha256) Complete()
    {
        if (_prefix is { } prefix)
        {
            // A body shorter than the time the kept bytes take to hash.
            TakePrefix(prefix.GetAwaiter().GetResult());
        }
        try
        {
            FileOperations.CloseWritten(_file!, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failure(ex);
        }
        _file = null;
        return ([], Hex(_md5), digests.HasFlag(DownloadDigests.Sha256) ? Hex(_sha256) : null);
    }

    public void Abort(bool discard)
    {
        if (_file is null)
        {
            return;
        }
        _file.Dispose();
        _file = null;
        if (resume is not null && !discard)
        {
            if (!_broken && _prefix is null && _sha256 is { } sha && !resume.IsWhole(_written))
            {
                resume.Reached(_written, sha);
            }
            if (resume.Keep())
            {
                return;
            }
        }
        resume?.Discard();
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
        // Kept bytes whose hashing nobody waited for (the request failed before its body).
        _prefix?.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    private void Write(SafeFileHandle file, byte[] chunk, int count, long offset)
    {
        try
        {
            FileOperations.WriteChunk(file, path, chunk.AsSpan(0, count), offset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            throw Failure(ex);
        }
    }

    private RequestFailedException Failure(Exception ex) =>
        new(RequestResult.DataProcessingError, $"Cannot write the download to {path}: {ex.Message}");

    private static string? Hex(IncrementalHash? hash) =>
        hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset());
}

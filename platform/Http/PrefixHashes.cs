using System.Security.Cryptography;
using HotSync.Platform.IO;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.Http;

/// <summary>
/// The kept first bytes of a partial download, read back and hashed off the main thread while the
/// request for the rest is on its way: their SHA-256 must be the one their record gives, and the
/// digests then go on over the bytes that follow, so the whole file is checked without reading it twice.
/// </summary>
internal sealed class PrefixHashes : IDisposable
{
    private IncrementalHash? _md5;
    private IncrementalHash? _sha256;

    private PrefixHashes(IncrementalHash? md5, IncrementalHash? sha256, string? problem)
    {
        _md5 = md5;
        _sha256 = sha256;
        Problem = problem;
    }

    /// <summary>Null when the bytes are those of the record; else why not.</summary>
    public string? Problem { get; }

    /// <summary>Reads the first <paramref name="length"/> bytes of <paramref name="path"/>; never fails, a problem is reported in the result.</summary>
    public static Task<PrefixHashes> StartAsync(string path, long length, string expectedSha256, bool md5) =>
        Task.Run(() => Read(path, length, expectedSha256, md5));

    /// <summary>The MD5 state over the bytes read, handed over to the caller (null when not asked for).</summary>
    public IncrementalHash? TakeMd5() => Interlocked.Exchange(ref _md5, null);

    /// <summary>The SHA-256 state over the bytes read, handed over to the caller.</summary>
    public IncrementalHash TakeSha256() => Interlocked.Exchange(ref _sha256, null) ?? throw new InvalidOperationException("The hash was already taken.");

    public void Dispose()
    {
        _md5?.Dispose();
        _sha256?.Dispose();
    }

    /// <summary>
    /// Feeds the bytes of <paramref name="file"/> from <paramref name="from"/> up to <paramref name="to"/> to
    /// the digests; false when the file ends before <paramref name="to"/>.
    /// </summary>
    internal static bool AppendRange(SafeFileHandle file, long from, long to, IncrementalHash? md5, IncrementalHash sha256) =>
        AppendRange(file, from, to, md5, sha256, new byte[1 << 20]);

    /// <summary>As <see cref="AppendRange(SafeFileHandle, long, long, IncrementalHash?, IncrementalHash)"/>, reading through the caller's <paramref name="buffer"/>.</summary>
    internal static bool AppendRange(SafeFileHandle file, long from, long to, IncrementalHash? md5, IncrementalHash sha256, byte[] buffer)
    {
        for (var offset = from; offset < to;)
        {
            var read = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, to - offset)), offset);
            if (read == 0)
            {
                return false;
            }
            // The two digests side by side: MD5 is the slower, and the range may be most of a large file.
            var sha = Task.Run(() => sha256.AppendData(buffer, 0, read));
            md5?.AppendData(buffer, 0, read);
            sha.Wait();
            offset += read;
        }
        return true;
    }

    private static PrefixHashes Read(string path, long length, string expectedSha256, bool wantMd5)
    {
        var md5 = wantMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            if (ConfinedPaths.ReadRefusal(path) is { } refusal)
            {
                return Failed(refusal);
            }
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
            if (!AppendRange(file, 0, length, md5, sha256))
            {
                return Failed("the kept bytes are shorter than their record says");
            }
            return string.Equals(Convert.ToHexStringLower(sha256.GetCurrentHash()), expectedSha256, StringComparison.OrdinalIgnoreCase)
                ? new PrefixHashes(md5, sha256, null)
                : Failed("the kept bytes do not match their record");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed("the kept bytes cannot be read: " + ex.Message);
        }

        PrefixHashes Failed(string problem)
        {
            md5?.Dispose();
            sha256.Dispose();
            return new PrefixHashes(null, null, problem);
        }
    }
}

using System.Security.Cryptography;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;

namespace HotSync.Launcher.Update.Downloads;

/// <summary>
/// Hashes a file already in the hot-update directory off the main thread, so that a large file does
/// not hold up the frames; a routine yields it and resumes on the main thread with the answer.
/// </summary>
internal sealed class FileDigestCheck : AsyncOperation
{
    private FileDigestCheck()
    {
    }

    /// <summary>True when the file exists and its digests are the expected ones (letter case ignored); set once done.</summary>
    public bool Matches { get; private set; }

    /// <summary>
    /// Starts checking <paramref name="path"/> against <paramref name="expectedMd5"/>. A missing file, or
    /// one whose size differs from a positive <paramref name="expectedSize"/>, does not match and is not
    /// read (a size of 0 or less may be a writer's omission, so the digest decides then). A non-null
    /// <paramref name="expectedSha256"/> must match as well. A link in the data folder on the way or in
    /// place of the file, or a named pipe, socket or device there, is never opened: it counts as damaged
    /// (reading a pipe would wait for a writer for good), and the download then renames a file over it.
    /// </summary>
    public static FileDigestCheck Start(string path, string expectedMd5, long expectedSize, string? expectedSha256 = null)
    {
        var check = new FileDigestCheck();
        if (ConfinedPaths.ReadRefusal(path) is { } refusal)
        {
            EngineLog.Warning(refusal + ": it counts as damaged");
            check.MarkDone();
            return check;
        }
        var info = new FileInfo(path);
        if (!info.Exists || (expectedSize > 0 && info.Length != expectedSize))
        {
            check.MarkDone();
            return check;
        }
        _ = Task.Run(() =>
        {
            var matches = false;
            try
            {
                matches = HasDigests(path, expectedMd5, expectedSha256);
            }
            finally
            {
                // Whatever happens while reading, the check completes, or the waiting routine would hang for good.
                MainThread.Post(() =>
                {
                    check.Matches = matches;
                    check.MarkDone();
                });
            }
        });
        return check;
    }

    private static bool HasDigests(string path, string expectedMd5, string? expectedSha256)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            var (md5, sha256) = StreamDigests.Compute(stream, md5: true, sha256: expectedSha256 is not null);
            return ContentDigests.Equal(md5!, expectedMd5)
                && (expectedSha256 is null || ContentDigests.Equal(sha256!, expectedSha256));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            // A file that cannot be read is downloaded again.
            return false;
        }
    }
}

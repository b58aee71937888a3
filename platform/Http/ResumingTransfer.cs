using HotSync.Platform.IO;

namespace HotSync.Platform.Http;

/// <summary>
/// A download to a file that a later transfer may continue. When the file's record says which of its
/// first bytes are the file's (the same download, the same server validator, their SHA-256), the rest is
/// asked for with a range conditioned on that validator: a 206 that is exactly that rest is appended, a
/// 200 (the file changed, or the server ignores ranges) replaces the kept bytes, and a 416, any other
/// 206, or kept bytes that no longer match start the file over with a plain GET. The whole file's
/// digests are computed as always, the kept bytes read back once while the request is on its way.
/// </summary>
internal static class ResumingTransfer
{
    public static async Task<TransferOutcome> RunAsync(Uri uri, string path, DownloadIdentity identity, DownloadDigests digests, long cap, HttpSettings settings)
    {
        if (FindStart(path, identity, digests) is { } start)
        {
            var checkpoints = new ResumeCheckpoints(path, identity, start);
            try
            {
                using var sink = new FileSink(path, digests, checkpoints);
                var outcome = await HttpTransfer.RunAsync(uri, sink, cap, settings, new RangeAsk(start.Offset, start.Record.Validator.IfRange)).ConfigureAwait(false);
                return Reported(outcome, checkpoints);
            }
            catch (ResumeRefusedException)
            {
                ResumeRecordFile.Discard(path);
            }
        }
        var fresh = new ResumeCheckpoints(path, identity, null);
        using (var sink = new FileSink(path, digests, fresh))
        {
            return Reported(await HttpTransfer.RunAsync(uri, sink, cap, settings).ConfigureAwait(false), fresh);
        }
    }

    private static TransferOutcome Reported(TransferOutcome outcome, ResumeCheckpoints checkpoints) =>
        outcome with { ResumeRecordKept = checkpoints.RecordOnDisk, ResumedFrom = checkpoints.ResumedFrom };

    /// <summary>Where the file at <paramref name="path"/> goes on from, or null to fetch it whole (what cannot be continued is removed).</summary>
    private static ResumePoint? FindStart(string path, DownloadIdentity identity, DownloadDigests digests)
    {
        if (ResumeRecordFile.Read(path) is not { } record)
        {
            return null;
        }
        if (!record.Identity.SameAs(identity) || !Holds(path, record.Verified))
        {
            ResumeRecordFile.Discard(path);
            return null;
        }
        return new ResumePoint(record, PrefixHashes.StartAsync(path, record.Verified, record.VerifiedSha256, digests.HasFlag(DownloadDigests.Md5)));
    }

    /// <summary>True when a plain file of at least <paramref name="length"/> bytes is at <paramref name="path"/>.</summary>
    private static bool Holds(string path, long length)
    {
        try
        {
            return FileKinds.Of(path) == FileKind.Regular && ConfinedPaths.ReadRefusal(path) is null && new FileInfo(path).Length >= length;
        }
        catch (IOException)
        {
            return false;
        }
    }
}

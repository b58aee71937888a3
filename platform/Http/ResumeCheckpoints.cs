using System.Security.Cryptography;

namespace HotSync.Platform.Http;

/// <summary>Where a partial download goes on from: its record, and its kept bytes being hashed.</summary>
internal sealed record ResumePoint(ResumeRecord Record, Task<PrefixHashes> Prefix)
{
    public long Offset => Record.Verified;
}

/// <summary>
/// The resume side of a download to a file: decides from the response whether the body continues the
/// kept bytes or replaces them, writes the record as the body streams in (every
/// <see cref="Interval"/> bytes, so a kill loses at most that much), and at a failure keeps the file
/// with a record of everything written, for the next transfer to continue.
/// </summary>
internal sealed class ResumeCheckpoints(string partialPath, DownloadIdentity identity, ResumePoint? start)
{
    /// <summary>Bytes between two records of a transfer under way.</summary>
    public const long Interval = 4 * 1024 * 1024;

    private FileValidator? _validator;
    private long _nextRecordAt = long.MaxValue;
    private long _recorded;
    private long _goodLength;
    private byte[]? _goodSha256;

    /// <summary>True while a record describing a prefix of the file is on disk.</summary>
    public bool RecordOnDisk { get; private set; } = start is not null;

    /// <summary>The offset the body was appended at; 0 when it replaced the file.</summary>
    public long ResumedFrom { get; private set; }

    public ResumePoint? Start => start;

    /// <summary>
    /// Where the body of <paramref name="head"/> is written from: the kept length for a 206 that is
    /// exactly the rest of the same file, 0 for a whole body (whose validator is taken for the record).
    /// </summary>
    /// <exception cref="ResumeRefusedException">A 206 that is not the rest asked for.</exception>
    public long Begin(ResponseHead head)
    {
        ArgumentNullException.ThrowIfNull(head);
        if (start is not null && head.IsPartial)
        {
            var record = start.Record;
            if (head.Range is not { } range || range.Start != start.Offset || range.End != range.Total - 1
                || (record.Validator.Length >= 0 && range.Total != record.Validator.Length)
                || (identity.Size > 0 && range.Total != identity.Size))
            {
                throw new ResumeRefusedException($"the server sent {Describe(head.Range)} where the rest from byte {start.Offset} was asked for");
            }
            if (!record.Validator.MatchedBy(head))
            {
                throw new ResumeRefusedException("the server sent part of a file with another validator");
            }
            _validator = record.Validator;
            _recorded = start.Offset;
            _nextRecordAt = start.Offset + Interval;
            ResumedFrom = start.Offset;
            return start.Offset;
        }
        // The whole file comes again: the kept bytes and their record go.
        if (RecordOnDisk)
        {
            ResumeRecordFile.TryRemove(partialPath);
            RecordOnDisk = false;
        }
        _validator = head.IsPartial ? null : FileValidator.Of(head);
        _recorded = 0;
        _nextRecordAt = Interval;
        return 0;
    }

    /// <summary>
    /// At a chunk boundary: the first <paramref name="written"/> bytes are written and in <paramref name="sha256"/>.
    /// Writes the record when the interval is reached; a record that cannot be written leaves the one before.
    /// </summary>
    public void Reached(long written, IncrementalHash sha256)
    {
        ArgumentNullException.ThrowIfNull(sha256);
        if (_validator is null)
        {
            return;
        }
        _goodLength = written;
        _goodSha256 = sha256.GetCurrentHash();
        if (written >= _nextRecordAt)
        {
            Write();
            _nextRecordAt = written + Interval;
        }
    }

    /// <summary>
    /// True when <paramref name="written"/> bytes are the whole file: a record of them would ask for
    /// nothing, which no server can send (416), so the record keeps the length before the last chunk.
    /// </summary>
    public bool IsWhole(long written)
    {
        var total = _validator is { Length: >= 0 } validator ? validator.Length : identity.Size;
        return total > 0 && written >= total;
    }

    /// <summary>At a failure: records the last good length, and true when the file is worth keeping (a record of it is on disk).</summary>
    public bool Keep()
    {
        if (_goodLength > _recorded)
        {
            Write();
        }
        return RecordOnDisk;
    }

    /// <summary>The file is not kept: its record goes.</summary>
    public void Discard()
    {
        ResumeRecordFile.TryRemove(partialPath);
        RecordOnDisk = false;
    }

    private void Write()
    {
        if (_validator is null || _goodSha256 is null || _goodLength == 0)
        {
            return;
        }
        if (ResumeRecordFile.TryWrite(partialPath, new ResumeRecord(identity, _validator, _goodLength, Convert.ToHexStringLower(_goodSha256))))
        {
            _recorded = _goodLength;
            RecordOnDisk = true;
        }
    }

    private static string Describe(ContentRange? range) => range is { } r
        ? FormattableString.Invariant($"bytes {r.Start}-{r.End} of {r.Total}")
        : "a partial answer without a byte range";
}

using System.Globalization;
using System.Text;

namespace HotSync.Platform.Http;

/// <summary>What a resumable download fetches: the digests and size its caller expects, compared as they stand.</summary>
internal sealed record DownloadIdentity(string Md5, string? Sha256, long Size)
{
    public bool SameAs(DownloadIdentity other) =>
        string.Equals(Md5, other.Md5, StringComparison.OrdinalIgnoreCase)
        && string.Equals(Sha256 ?? "", other.Sha256 ?? "", StringComparison.OrdinalIgnoreCase)
        && Size == other.Size;
}

/// <summary>
/// What the server said about a file when its transfer began: a strong ETag, or else its Last-Modified
/// date, with its length (-1 when it gave none). A range request is honoured only while the file still
/// has this validator (If-Range), so bytes of another file are never appended.
/// </summary>
internal sealed record FileValidator(string? ETag, string? LastModified, long Length)
{
    /// <summary>The If-Range value: the ETag when there is one, else the date.</summary>
    public string IfRange => ETag ?? LastModified ?? "";

    /// <summary>The validator of a full response, or null when it has none that a range request can be conditioned on.</summary>
    public static FileValidator? Of(ResponseHead head)
    {
        ArgumentNullException.ThrowIfNull(head);
        // A date alone says too little: with the length beside it, a file changed within the same second
        // to another size still shows.
        if (head.RangesRefused || (head.ETag is null && (head.LastModified is null || head.ContentLength is null)))
        {
            return null;
        }
        return new FileValidator(head.ETag, head.ETag is null ? head.LastModified : null, head.ContentLength ?? -1);
    }

    /// <summary>True when a partial response carries this validator: the same ETag, or the same date.</summary>
    public bool MatchedBy(ResponseHead head)
    {
        ArgumentNullException.ThrowIfNull(head);
        return ETag is not null ? string.Equals(ETag, head.ETag, StringComparison.Ordinal) : string.Equals(LastModified, head.LastModified, StringComparison.Ordinal);
    }
}

/// <summary>
/// The record kept beside a download's temporary file while it is incomplete: what the download is
/// of, the server's validator, and how many of its first bytes are written with the SHA-256 of them.
/// A later launch continues the file from there only when all of it still holds.
/// </summary>
internal sealed record ResumeRecord(DownloadIdentity Identity, FileValidator Validator, long Verified, string VerifiedSha256)
{
    /// <summary>Far more than any record holds; a larger file is not one.</summary>
    public const int MaxBytes = 4096;

    private const string Header = "hotsync-resume 1";

    private static readonly string[] s_keys = ["md5", "sha256", "size", "etag", "last-modified", "length", "verified", "verified-sha256"];

    /// <summary>The record as text: a header line, then one "key value" line per field ("-" for none).</summary>
    public byte[] ToBytes()
    {
        string[] values =
        [
            Identity.Md5, Identity.Sha256 ?? "-", Number(Identity.Size), Validator.ETag ?? "-", Validator.LastModified ?? "-",
            Number(Validator.Length), Number(Verified), VerifiedSha256,
        ];
        var text = new StringBuilder(Header).Append('\n');
        for (var i = 0; i < s_keys.Length; i++)
        {
            text.Append(s_keys[i]).Append(' ').Append(values[i]).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads a record written by <see cref="ToBytes"/>; null for anything else.</summary>
    public static ResumeRecord? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
        {
            return null;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        var lines = text.Split('\n');
        if (lines.Length != s_keys.Length + 2 || lines[0] != Header || lines[^1].Length != 0)
        {
            return null;
        }
        var values = new string?[s_keys.Length];
        for (var i = 0; i < s_keys.Length; i++)
        {
            var line = lines[i + 1];
            if (!line.StartsWith(s_keys[i] + " ", StringComparison.Ordinal) || line.Length == s_keys[i].Length + 1)
            {
                return null;
            }
            var value = line[(s_keys[i].Length + 1)..];
            values[i] = value == "-" ? null : value;
        }
        if (values[0] is not { } md5 || values[7] is not { } verifiedSha256 || verifiedSha256.Length != 64
            || !TryNumber(values[2], out var size) || !TryNumber(values[5], out var length) || !TryNumber(values[6], out var verified)
            || verified <= 0 || (values[3] is null && values[4] is null) || (length >= 0 && verified > length))
        {
            return null;
        }
        return new ResumeRecord(new DownloadIdentity(md5, values[1], size), new FileValidator(values[3], values[4], length), verified, verifiedSha256);
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool TryNumber(string? text, out long value)
    {
        value = 0;
        return text is not null && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= -1;
    }
}

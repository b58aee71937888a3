using System.Globalization;
using System.Net;

namespace HotSync.Platform.Http;

/// <summary>The part of a response's headers that decides where its body goes.</summary>
/// <param name="StatusCode">The final status (0 for a "file://" location).</param>
/// <param name="ContentLength">The announced body length, when there is one.</param>
/// <param name="ETag">A strong ETag as sent (quotes included); null when none or a weak one.</param>
/// <param name="LastModified">The Last-Modified date as an HTTP date; null when none.</param>
/// <param name="Range">The Content-Range of a partial response; null otherwise.</param>
/// <param name="RangesRefused">The server said "Accept-Ranges: none".</param>
internal sealed record ResponseHead(int StatusCode, long? ContentLength, string? ETag = null, string? LastModified = null,
    ContentRange? Range = null, bool RangesRefused = false)
{
    /// <summary>A body of a known or unknown length with nothing else to say (a file read from disk).</summary>
    public static ResponseHead Plain(long? length) => new(0, length);

    public bool IsPartial => StatusCode == (int)HttpStatusCode.PartialContent;

    public static ResponseHead From(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var etag = response.Headers.ETag is { IsWeak: false } strong ? strong.Tag : null;
        var lastModified = response.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture);
        var range = response.Content.Headers.ContentRange is { Unit: "bytes", From: { } from, To: { } to, Length: { } length }
            ? new ContentRange(from, to, length)
            : (ContentRange?)null;
        var refused = response.Headers.AcceptRanges.Contains("none");
        return new ResponseHead((int)response.StatusCode, response.Content.Headers.ContentLength, etag, lastModified, range, refused);
    }
}

/// <summary>"bytes Start-End/Total" of a partial response, End inclusive.</summary>
internal readonly record struct ContentRange(long Start, long End, long Total)
{
    public long Length => End - Start + 1;
}

/// <summary>The range asked for: the rest of the file from <paramref name="From"/>, if it still has the validator <paramref name="IfRange"/>.</summary>
internal sealed record RangeAsk(long From, string IfRange);

/// <summary>
/// A partial download cannot be continued from what the server answered (416, or a 206 that is not
/// exactly the rest of the same file) or from what is on disk (the kept bytes no longer match their
/// record): the file is fetched whole instead.
/// </summary>
internal sealed class ResumeRefusedException(string message) : Exception(message);

/// <summary>The body went past its cap: what arrived is no file of the expected kind, and nothing of it is kept.</summary>
internal sealed class BodyTooLargeException(long cap, long received)
    : RequestFailedException(RequestResult.DataProcessingError, $"The response is larger than the limit of {cap} bytes.", received);

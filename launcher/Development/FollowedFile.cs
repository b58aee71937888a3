using System.Globalization;
using System.Security.Cryptography;
using HotSync.Platform.Http;

namespace HotSync.Launcher.Development;

/// <summary>
/// One file of the development server followed by long-polls: each request names the file as last seen
/// ("?wait=S&amp;seen=TAG", TAG its SHA-256 or "none"), and the server answers when it differs, or
/// with 204 after S seconds. Polled once a frame from the main thread; a change is handed to
/// <see cref="_changed"/> there, with the new bytes or null when the file went away.
/// </summary>
internal sealed class FollowedFile
{
    /// <summary>How long the server holds a request; the request's own time-outs are longer.</summary>
    public const int WaitSeconds = 15;

    private const string NoFile = "none";

    // A server that answers at once with what was seen (a plain file server, without the wait) or that
    // fails is asked again after this pause, not in a tight loop.
    private static readonly TimeSpan s_pause = TimeSpan.FromSeconds(1);

    private static readonly HttpSettings s_settings = HttpRequest.DefaultSettings with
    {
        HeadersTimeout = TimeSpan.FromSeconds(WaitSeconds + 10),
    };

    private readonly string _url;
    private readonly long _maxBytes;
    private readonly Action<byte[]?> _changed;
    private readonly TimeProvider _clock;

    /// <summary>The tag of the file as last answered; null before the first answer.</summary>
    private string? _seen;

    /// <summary>The request in flight; null between requests.</summary>
    private HttpRequest? _request;

    /// <summary>When the next request may be sent, on <see cref="_clock"/>.</summary>
    private DateTimeOffset _notBefore;

    /// <param name="changed">Called with the file's bytes (null: no file) when it differs from the last answer, and at the first answer when <paramref name="reportFirst"/>.</param>
    public FollowedFile(string url, long maxBytes, Action<byte[]?> changed, TimeProvider clock, bool reportFirst)
    {
        _url = url;
        _maxBytes = maxBytes;
        _changed = changed;
        _clock = clock;
        ReportFirst = reportFirst;
    }

    /// <summary>Whether the first answer counts as a change (build errors already there) or only sets the start (the version the launch has).</summary>
    public bool ReportFirst { get; }

    /// <summary>Takes the answer of the request in flight, if it has come, and sends the next one.</summary>
    public void Poll()
    {
        if (_request is { } request)
        {
            if (!request.IsDone)
            {
                return;
            }
            _request = null;
            Take(request);
        }
        if (_clock.GetUtcNow() < _notBefore)
        {
            return;
        }
        var query = string.Create(CultureInfo.InvariantCulture, $"?wait={WaitSeconds}&seen={_seen ?? ""}");
        _request = HttpRequest.Get(_url + query, _maxBytes, s_settings).Send();
    }

    private void Take(HttpRequest request)
    {
        string tag;
        byte[]? bytes = null;
        if (request.Result == RequestResult.Success && request.StatusCode == 204)
        {
            return;
        }
        if (request.Result == RequestResult.Success)
        {
            bytes = request.Bytes;
            tag = Convert.ToHexStringLower(SHA256.HashData(bytes));
        }
        else if (request.StatusCode == 404)
        {
            tag = NoFile;
        }
        else
        {
            _notBefore = _clock.GetUtcNow() + s_pause;
            return;
        }
        var first = _seen is null;
        if (tag == _seen)
        {
            _notBefore = _clock.GetUtcNow() + s_pause;
            return;
        }
        _seen = tag;
        if (!first || ReportFirst)
        {
            _changed(bytes);
        }
    }
}

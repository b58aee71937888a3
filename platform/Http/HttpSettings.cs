namespace HotSync.Platform.Http;

/// <summary>
/// Time-outs and limits of HTTP requests. A dead or stalled server fails a request through one of
/// these instead of hanging it; tests shorten them.
/// </summary>
public sealed record HttpSettings
{
    /// <summary>Longest wait for the TCP connection to a server.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest wait from sending a request (connection included) until the response headers have arrived.</summary>
    public TimeSpan HeadersTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Longest gap with no body bytes arriving.</summary>
    public TimeSpan IdleReadTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Longest a whole request may take, redirects and body included; a body that trickles in fails here.</summary>
    public TimeSpan OverallTimeout { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>Most redirects followed for one request.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>Cap of a body kept in memory when the caller gives none.</summary>
    public long DefaultMemoryCap { get; init; } = 256L * 1024 * 1024;
}

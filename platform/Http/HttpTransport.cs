using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace HotSync.Platform.Http;

/// <summary>The one HTTP client of the process, shared by every request so that connections are reused.</summary>
internal static class HttpTransport
{
    private static readonly HttpRequestOptionsKey<TimeSpan> s_connectTimeout = new("HotSync.ConnectTimeout");

    private const int Http2StreamWindowBytes = 1024 * 1024;

    public static HttpClient Client { get; } = CreateClient();

    public static HttpRequestMessage CreateGet(Uri uri, HttpSettings settings)
    {
        // Over TLS the server chooses in the handshake: HTTP/2 where it offers it, so that parallel
        // transfers share one connection and its grown window; HTTP/1.1 otherwise. Plain HTTP stays
        // HTTP/1.1 (no upgrade round trip, no prior-knowledge guess).
        var message = uri.Scheme == Uri.UriSchemeHttps
            ? new HttpRequestMessage(HttpMethod.Get, uri) { Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionOrLower }
            : new HttpRequestMessage(HttpMethod.Get, uri) { Version = HttpVersion.Version11, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        message.Options.Set(s_connectTimeout, settings.ConnectTimeout);
        return message;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by the request itself, which refuses HTTPS to HTTP and counts them.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            ConnectCallback = ConnectAsync,
            // The default first window of an HTTP/2 stream (64 KiB less one byte) holds back the end of
            // every file of 64 KiB or more for a round trip; with a window of 1 MiB a small file arrives
            // in one flight, and the window still grows with the link for large ones.
            InitialHttp2StreamWindowSize = Http2StreamWindowBytes,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = CertificateTrust.Validate,
            },
        };
        // Every phase is timed by the request; this time-out would also cut off long, healthy bodies.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Opens the TCP connection within the connect time-out of the request that asked for it.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        // Requests start on the main thread; name resolution, the connect and the TLS handshake that
        // follows must not hold up its frames.
        await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        var timeout = context.InitialRequestMessage.Options.TryGetValue(s_connectTimeout, out var t) ? t : TimeSpan.FromSeconds(10);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            socket.Dispose();
            throw new RequestFailedException(RequestResult.ConnectionError,
                $"Could not connect to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {timeout.TotalSeconds:0.###} s.");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

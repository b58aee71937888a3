/*
 * Runs the shared HttpRequestTests against an HTTP/1.1 site and an HTTP/2 site, and checks plain
 * HTTP on its own.
 */
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

[Collection(MainThreadCollection.Name)]
public sealed class HttpRequestOverHttp11Tests(NginxSiteFixture site) : HttpRequestTests<NginxSiteFixture>(site);

[Collection(MainThreadCollection.Name)]
public sealed class HttpRequestOverHttp2Tests(Http2NginxSiteFixture site) : HttpRequestTests<Http2NginxSiteFixture>(site);

[Collection(MainThreadCollection.Name)]
public sealed class PlainHttpProtocolTests
{
    [Fact]
    public void Get_OverPlainHttp_StaysHttp11()
    {
        using var root = new TempDirectory();
        // HTTP/2 is on at the server, but without TLS there is no handshake to agree on it, so the
        // request stays at 1.1. The body is nginx's own view of the protocol.
        using var server = new NginxServer(root.Path, ["location = /protocol { return 200 $server_protocol; }"], https: false, http2: true);

        var request = RequestPump.Complete(HttpRequest.Get(server.Url("protocol")));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("HTTP/1.1", request.Text);
    }
}

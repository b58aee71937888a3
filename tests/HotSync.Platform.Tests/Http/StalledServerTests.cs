/*
 * Sends requests to a local server that misbehaves in one chosen way and checks which limit ends
 * them. Each test starts its own MisbehavingServer, lets RequestPump drive the request to its end
 * on the main-thread queue, then reads the result, the error text and the byte count. The limits
 * in s_short lie far below the pump's 20 s, so a time-out that does not fire shows as a request
 * that never completed.
 */
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>A dead or stalling server fails the request through one of the time-outs, never hangs it.</summary>
[Collection(MainThreadCollection.Name)]
public class StalledServerTests
{
    /// <summary>
    /// The values are staggered so that the intended limit runs out first: silence ends a request
    /// after 500 ms, well before the overall 1.5 s. The error texts checked below quote 0.5 s and
    /// 1.5 s, so they change with these values.
    /// </summary>
    private static readonly HttpSettings s_short = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(2),
        HeadersTimeout = TimeSpan.FromMilliseconds(500),
        IdleReadTimeout = TimeSpan.FromMilliseconds(500),
        OverallTimeout = TimeSpan.FromMilliseconds(1500),
    };

    [Theory]
    [InlineData("http")]
    [InlineData("https")]
    public void Get_ServerStallsBeforeHeaders_FailsOnTheHeadersTimeout(string scheme)
    {
        // Over HTTPS the server never answers the handshake; over HTTP it never answers the request.
        using var server = new MisbehavingServer(Misbehaviour.StallBeforeHeaders);

        var request = RequestPump.Complete(HttpRequest.Get($"{scheme}://127.0.0.1:{server.Port}/versionInfo.txt", settings: s_short));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("No response from", request.Error);
        // The count tells the two stalls apart: plain HTTP delivers one request, an unfinished
        // handshake none.
        Assert.Equal(scheme == "http" ? 1 : 0, server.Requests);
    }

    [Fact]
    public void Get_ServerGoesSilentMidBody_FailsOnTheIdleTimeout()
    {
        using var server = new MisbehavingServer(Misbehaviour.NeverEndBody);

        var request = RequestPump.Complete(HttpRequest.Get(server.Url, settings: s_short));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("No data received for 0.5 s", request.Error);
        Assert.Equal(MisbehavingServer.PartialBodyBytes, request.BytesReceived);
    }

    [Fact]
    public void GetToFile_ServerTricklesItsBody_FailsOnTheOverallTimeoutAndRemovesTheFile()
    {
        // Pauses of 100 ms stay under the idle limit of 500 ms, so the overall limit is the one
        // left to end the request.
        using var server = new MisbehavingServer(Misbehaviour.TrickleBody, tricklePause: TimeSpan.FromMilliseconds(100));
        using var dir = new TempDirectory();
        var path = dir.Combine("slow.bin");

        var request = RequestPump.Complete(HttpRequest.GetToFile(server.Url, path, settings: s_short));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("did not finish within 1.5 s", request.Error);
        Assert.InRange(request.BytesReceived, 1, 100);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Get_HugeAnnouncedLength_FailsBeforeReadingTheBody()
    {
        using var server = new MisbehavingServer(Misbehaviour.HugeContentLength);

        var request = RequestPump.Complete(HttpRequest.Get(server.Url, maxBytes: 16 * 1024 * 1024, settings: s_short));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        // The announced length is 2^40 bytes against a cap of 16 MiB, so the header alone decides
        // and no body byte is counted.
        Assert.Contains("announces 1099511627776 bytes", request.Error);
        Assert.Equal(0, request.BytesReceived);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Get_EndlessUnannouncedBody_StopsOneByteAfterTheCap(bool toFile)
    {
        const int cap = 64 * 1024;
        using var server = new MisbehavingServer(Misbehaviour.EndlessBody);
        using var dir = new TempDirectory();
        var path = dir.Combine("versionInfo.txt");

        var request = RequestPump.Complete(toFile
            ? HttpRequest.GetToFile(server.Url, path, maxBytes: cap, settings: s_short)
            : HttpRequest.Get(server.Url, maxBytes: cap, settings: s_short));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Contains("larger than the limit of 65536 bytes", request.Error);
        // The extra byte separates a body of exactly 65536 bytes, which fits, from a larger one:
        // 65537 are counted, then reading stops.
        Assert.Equal(cap + 1, request.BytesReceived);
        Assert.Empty(request.Bytes);
        Assert.False(File.Exists(path));
    }
}

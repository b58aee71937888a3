/*
 * Sends real requests over TLS to the nginx that the class fixture starts, and checks the result,
 * status, error text, bytes and digests a request ends with. RequestPump.Complete sends a request
 * and runs the main-thread queue until it is done; only the test of completion itself calls Send
 * and pumps the queue by hand. The server and its files are shared by all tests of a class, so a
 * test writes only to temporary folders of its own. The expected protocol comes from the fixture,
 * which lets the same tests hold for both protocol versions.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using HotSync.Platform.Http;
using HotSync.Platform.Routines;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>Every request behaviour, run once against a server offering HTTP/1.1 only and once against one offering HTTP/2.</summary>
public abstract class HttpRequestTests<TSite>(TSite site) : IClassFixture<TSite>
    where TSite : NginxSiteFixture
{
    private readonly NginxServer _server = site.Server;

    [Fact]
    public void Get_OverTls_SpeaksTheNewestProtocolTheServerOffers()
    {
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("protocol")));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(site.ExpectedProtocol, request.Text);
    }

    [Fact]
    public void Get_FileOnTheServer_SucceedsWithItsBytesAndText()
    {
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("hello.txt")));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        // The two Chinese characters take three bytes each in UTF-8, so the body is 14 bytes but
        // the text 10 characters; BytesReceived is compared with the bytes for that reason.
        Assert.Equal("hello, 世界\n", request.Text);
        Assert.Equal(request.Bytes.Length, request.BytesReceived);
    }

    [Fact]
    public void Get_LargeBody_ArrivesWhole()
    {
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("big.bin")));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(site.BigFile, request.Bytes);
    }

    /// <summary>
    /// The status is passed as text because it is both compared with the code and looked for in the
    /// error.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", "404")]
    [InlineData("boom", "500")]
    public void Get_ErrorStatus_IsProtocolErrorWithTheStatusInItsText(string path, string status)
    {
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url(path)));

        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(status, request.Error);
        // The error begins with protocol and status, for example "HTTP/1.1 404". HTTP/2 carries no
        // reason phrase, so the next check makes sure that no blank is left hanging at either end.
        Assert.StartsWith($"{site.ExpectedProtocol} {status}", request.Error, StringComparison.Ordinal);
        Assert.Equal(request.Error.Trim(), request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Get_NothingListening_IsConnectionError()
    {
        var request = RequestPump.Complete(HttpRequest.Get($"https://127.0.0.1:{UnusedPort()}/versionInfo.txt"));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Get_ServerWhoseAuthorityIsNotTrusted_IsConnectionError()
    {
        using var root = new TempDirectory();
        File.WriteAllText(root.Combine("a.txt"), "a");
        // This server's CA is not handed to TrustRootCertificate, as the fixture does with its
        // own. It offers the same protocols as the site, so trust is what sets it apart. Declared
        // after its folder, it is disposed before it.
        using var stranger = new NginxServer(root.Path, http2: site.ExpectedProtocol == "HTTP/2.0");

        var request = RequestPump.Complete(HttpRequest.Get(stranger.Url("a.txt")));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Get_RedirectOnTheSameScheme_IsFollowed()
    {
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("moved")));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("hello, 世界\n", request.Text);
    }

    [Fact]
    public void Get_RedirectFromHttpsToPlainHttp_IsRefused()
    {
        // The redirect leads to port 9 on the loopback address. A protocol error that names the
        // change of scheme, rather than a connection error, shows that the request ended at the
        // redirect itself.
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("to-http")));

        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Contains("HTTPS to plain HTTP", request.Error);
    }

    [Fact]
    public void Get_EndlessRedirects_StopAfterTheConfiguredNumber()
    {
        // "/loop" redirects to itself, so the limit is the only thing that ends this request.
        var settings = new HttpSettings { MaxRedirects = 3 };

        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("loop"), settings: settings));

        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Contains("more than 3", request.Error);
    }

    [Fact]
    public void Get_BodyOverTheCap_FailsWithoutKeepingIt()
    {
        // The cap is 65536 bytes and the body 3145745. Neither the bytes nor their count may
        // survive the failure, or a caller could take a cut body for a whole one.
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("big.bin"), maxBytes: 64 * 1024));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Contains("65536", request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal(0, request.BytesReceived);
    }

    [Fact]
    public void Get_BodyExactlyAtTheCap_Succeeds()
    {
        // The cap is inclusive: a body of 3145745 bytes passes a cap of 3145745.
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("big.bin"), maxBytes: NginxSiteFixture.BigFileSize));

        Assert.Equal(RequestResult.Success, request.Result);
    }

    [Fact]
    public void GetToFile_Download_StreamsTheBodyToTheFileWithItsDigests()
    {
        using var target = new TempDirectory();
        // The test creates neither "nested" nor "dir", so the request has to make the folders on
        // the way to its target.
        var path = target.Combine("nested", "dir", "big.bin");

        var request = RequestPump.Complete(HttpRequest.GetToFile(_server.Url("big.bin"), path,
            digests: DownloadDigests.Md5 | DownloadDigests.Sha256));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(site.BigFile, File.ReadAllBytes(path));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(site.BigFile)), request.Md5);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(site.BigFile)), request.Sha256);
        // A body that goes to a file is not held in memory as well, yet BytesReceived still counts
        // it.
        Assert.Empty(request.Bytes);
        Assert.Equal(NginxSiteFixture.BigFileSize, request.BytesReceived);
    }

    [Fact]
    public void GetToFile_ExistingLongerFile_IsReplacedWhole()
    {
        using var target = new TempDirectory();
        var path = target.Combine("hello.txt");
        // Much longer than the 14 bytes that arrive: writing over the start without shortening the
        // file would leave a tail of zeros, and the text would not match.
        File.WriteAllBytes(path, new byte[100_000]);

        var request = RequestPump.Complete(HttpRequest.GetToFile(_server.Url("hello.txt"), path));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("hello, 世界\n", File.ReadAllText(path));
        // No digests were asked for, and by default SHA-256 is not among them, while MD5 is, as
        // the empty-body test shows.
        Assert.Null(request.Sha256);
    }

    [Fact]
    public void GetToFile_EmptyBody_WritesAnEmptyFile()
    {
        using var target = new TempDirectory();
        var path = target.Combine("empty.bin");

        var request = RequestPump.Complete(HttpRequest.GetToFile(_server.Url("sub/empty.bin"), path));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Empty(File.ReadAllBytes(path));
        // With no body bytes the digest is still set, to the MD5 of empty input, and is not left
        // null.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData([])), request.Md5);
    }

    [Fact]
    public void GetToFile_ErrorStatus_LeavesAnExistingFileAlone()
    {
        using var target = new TempDirectory();
        var path = target.Combine("keep.bin");
        File.WriteAllText(path, "old");

        // The target may be touched only once the status is known to be good; opening it for
        // writing earlier would already have emptied it.
        var request = RequestPump.Complete(HttpRequest.GetToFile(_server.Url("missing.bin"), path));

        Assert.Equal(RequestResult.ProtocolError, request.Result);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Null(request.Md5);
    }

    [Fact]
    public void GetToFile_BodyOverTheCap_FailsAndRemovesThePartialFile()
    {
        using var target = new TempDirectory();
        var path = target.Combine("big.bin");

        // The body passes the cap of 1024 bytes part way, when the target may already hold some of
        // it, so failing has to include deleting the file.
        var request = RequestPump.Complete(HttpRequest.GetToFile(_server.Url("big.bin"), path, maxBytes: 1024));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Send_Completion_IsSetOnlyWhenTheMainThreadRunsItsQueue()
    {
        var request = HttpRequest.Get(_server.Url("hello.txt")).Send();
        // No managed thread has the id -1, so the last check also fails if the callback never ran.
        var continuationThread = -1;
        request.OnCompleted(() => continuationThread = Environment.CurrentManagedThreadId);

        // The transfer finishes on its own, but its outcome waits in the queue until this thread runs it.
        Thread.Sleep(300);
        Assert.False(request.IsDone);
        Assert.Equal(RequestResult.InProgress, request.Result);
        var deadline = DateTime.UtcNow + RequestPump.HangLimit;
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            // Runs the queue in slices of 20 ms, so that IsDone and the deadline are looked at
            // between them. The callback runs inside this call, hence on this thread.
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(20));
        }

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(Environment.CurrentManagedThreadId, continuationThread);
    }

    [Fact]
    public void Send_Twice_Throws()
    {
        // Complete has already sent the request, so the Send below is the second one; having
        // finished does not make a request fit to be sent again.
        var request = RequestPump.Complete(HttpRequest.Get(_server.Url("hello.txt")));

        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    /// <summary>
    /// One is a well-formed address with a scheme that is not supported, the other no absolute
    /// address at all. Both end as a result to be read from the request, not as an exception from
    /// Send.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a location")]
    public void Get_UnsupportedLocation_IsConnectionErrorNamingIt(string url)
    {
        var request = RequestPump.Complete(HttpRequest.Get(url));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains(url, request.Error);
    }

    private static int UnusedPort()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start. The
        // listener is closed on return, so a connection to that port finds nobody listening.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

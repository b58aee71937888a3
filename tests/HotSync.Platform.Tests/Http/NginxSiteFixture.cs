using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>One nginx over HTTPS for the class, serving a few files, with its CA trusted; HTTP/1.1 only.</summary>
public class NginxSiteFixture : IDisposable
{
    public const int BigFileSize = 3 * 1024 * 1024 + 17;

    private readonly TempDirectory _root = new();

    public NginxSiteFixture()
        : this(http2: false)
    {
    }

    protected NginxSiteFixture(bool http2)
    {
        ExpectedProtocol = http2 ? "HTTP/2.0" : "HTTP/1.1";
        File.WriteAllText(_root.Combine("hello.txt"), "hello, 世界\n");
        BigFile = new byte[BigFileSize];
        new Random(3).NextBytes(BigFile);
        File.WriteAllBytes(_root.Combine("big.bin"), BigFile);
        Directory.CreateDirectory(_root.Combine("sub"));
        File.WriteAllBytes(_root.Combine("sub", "empty.bin"), []);
        Server = new NginxServer(_root.Path,
        [
            "location = /boom { return 500; }",
            "location = /moved { return 301 /hello.txt; }",
            "location = /loop { return 302 /loop; }",
            "location = /to-http { return 302 http://127.0.0.1:9/hello.txt; }",
            "location = /protocol { return 200 $server_protocol; }",
        ], http2: http2);
        HttpRequest.TrustRootCertificate(Server.CaCertificate);
    }

    public NginxServer Server { get; }

    public byte[] BigFile { get; }

    /// <summary>What nginx reports as the protocol of a request over this site ("/protocol" answers it).</summary>
    public string ExpectedProtocol { get; }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Server.Dispose();
        _root.Dispose();
    }
}

/// <summary>The same site with HTTP/2 offered beside HTTP/1.1 in the TLS handshake.</summary>
public sealed class Http2NginxSiteFixture() : NginxSiteFixture(http2: true);

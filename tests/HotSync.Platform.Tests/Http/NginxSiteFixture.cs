using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>One nginx over HTTPS for the class, serving a few files, with its CA trusted.</summary>
public sealed class NginxSiteFixture : IDisposable
{
    public const int BigFileSize = 3 * 1024 * 1024 + 17;

    private readonly TempDirectory _root = new();

    public NginxSiteFixture()
    {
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
        ]);
        HttpRequest.TrustRootCertificate(Server.CaCertificate);
    }

    public NginxServer Server { get; }

    public byte[] BigFile { get; }

    public void Dispose()
    {
        Server.Dispose();
        _root.Dispose();
    }
}

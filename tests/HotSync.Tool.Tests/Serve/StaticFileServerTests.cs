using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using HotSync.TestSupport;
using HotSync.Tool.Cli;
using HotSync.Tool.Serve;

namespace HotSync.Tool.Tests.Serve;

public sealed class StaticFileServerTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly string _root;

    public StaticFileServerTests()
    {
        _root = _temp.Combine("server");
        Directory.CreateDirectory(Path.Combine(_root, "Android", "1.0.0", "StreamingAssets", "sub"));
        File.WriteAllText(Path.Combine(_root, "Android", "versionInfo.txt"), "major=1\nminor=0\npatch=0\n");
        File.WriteAllBytes(Path.Combine(_root, "Android", "1.0.0", "StreamingAssets", "sub", "Mono.dll.bytes"), [0, 1, 2, 255]);
        File.WriteAllText(_temp.Combine("secret.txt"), "outside the root");
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task StartAsync_PublishedRoot_AnswersFilesOnLoopbackAndLogsEachRequest()
    {
        using var log = new SynchronizedStringWriter();
        await using var server = await StaticFileServer.StartAsync(_root, 0, log);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Equal(IPAddress.Loopback.ToString(), server.BaseAddress.Host);
        Assert.Equal("major=1\nminor=0\npatch=0\n", await client.GetStringAsync("Android/versionInfo.txt"));
        using var module = await client.GetAsync("Android/1.0.0/StreamingAssets/sub/Mono.dll.bytes");
        Assert.Equal(HttpStatusCode.OK, module.StatusCode);
        Assert.Equal([0, 1, 2, 255], await module.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", module.Content.Headers.ContentType?.MediaType);
        using var missing = await client.GetAsync("Android/1.0.0/StreamingAssets/MD5.txt");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        using var directory = await client.GetAsync("Android/");
        Assert.Equal(HttpStatusCode.NotFound, directory.StatusCode);

        // A line is written once its response is complete, which the client may see a moment earlier.
        var lines = await log.WaitForLinesAsync(4);
        Assert.Contains(" GET /Android/versionInfo.txt 200 24 bytes ", lines[0], StringComparison.Ordinal);
        Assert.Contains(" GET /Android/1.0.0/StreamingAssets/MD5.txt 404 ", lines[2], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Android/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/Android/..%2f..%2fsecret.txt")]
    [InlineData("/Android/..%5c..%5csecret.txt")]
    public async Task StartAsync_PathLeadingOutsideRoot_DoesNotServeIt(string path)
    {
        using var log = new SynchronizedStringWriter();
        await using var server = await StaticFileServer.StartAsync(_root, 0, log);

        var response = await RawGetAsync(server.BaseAddress, path);

        Assert.DoesNotContain("outside the root", response, StringComparison.Ordinal);
        Assert.DoesNotMatch("^HTTP/1.1 2", response);
    }

    [Fact]
    public async Task StartAsync_RequestPathWithLineBreak_LogsItEscapedOnOneLine()
    {
        using var log = new SynchronizedStringWriter();
        await using var server = await StaticFileServer.StartAsync(_root, 0, log);

        await RawGetAsync(server.BaseAddress, "/a%0d%0aforged%20line");

        var line = Assert.Single(await log.WaitForLinesAsync(1));
        Assert.Contains("GET /a%0D%0Aforged%20line 404", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task StartAsync_PortInUse_FailsWithClearError()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var error = await Assert.ThrowsAsync<ToolException>(() => StaticFileServer.StartAsync(_root, port, TextWriter.Null));

        Assert.Contains($"cannot listen on 127.0.0.1:{port}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task RunAsync_ServeWithPemCertificate_AnswersOverHttpsUntilCancelled()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(_temp.Combine("cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(_temp.Combine("key.pem"), key.ExportPkcs8PrivateKeyPem());
        using var output = new SynchronizedStringWriter();
        using var stop = new CancellationTokenSource();

        var serving = HotSyncCommand.RunAsync(
            ["serve", _root, "--port", "0", "--cert", _temp.Combine("cert.pem"), "--key", _temp.Combine("key.pem")], output, TextWriter.Null, stop.Token);
        var address = await output.WaitForUrlAsync(serving);
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == certificate.Thumbprint,
        };
        using var client = new HttpClient(handler);
        var body = await client.GetStringAsync(new Uri(address, "Android/versionInfo.txt"));
        await stop.CancelAsync();

        Assert.Equal("https", address.Scheme);
        Assert.Equal("major=1\nminor=0\npatch=0\n", body);
        Assert.Equal(ExitCodes.Ok, await serving.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.EndsWith("stopped" + Environment.NewLine, output.ToString(), StringComparison.Ordinal);
    }

    // HttpClient would normalise "..", so the request line is written by hand.
    private static async Task<string> RawGetAsync(Uri server, string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}

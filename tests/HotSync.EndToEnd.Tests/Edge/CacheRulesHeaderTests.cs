/*
 * Publishes version 1.0.0 to a site of its own, serves it through an nginx that includes the
 * repository's cache rules, and reads the raw answers with a plain HTTPS client instead of the
 * launcher. The constructor does this setup, and xUnit builds a new instance for each test case,
 * so no case sees another's files or server. One theory compares status and Cache-Control per kind
 * of path; the two facts repeat a request with a validator taken from the first answer, to tell a
 * full 200 from a 304.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Edge;

/// <summary>
/// What the shipped cache rules make nginx send for each kind of request on a published root: the
/// headers a cache of any make goes by, not only the edge of <see cref="EdgeCacheTests"/>.
/// </summary>
public sealed class CacheRulesHeaderTests : IDisposable
{
    private static readonly string s_rules = Path.Combine(LauncherProcess.RepositoryRoot, "deploy", "nginx", "cache-rules.conf");

    private readonly UpdateSite _site = new();
    private readonly HttpClient _client;

    public CacheRulesHeaderTests()
    {
        _site.Publish("1.0.0");
        _site.Serve($"include {s_rules};");
        var authority = _site.Nginx.CaCertificate;
        // With redirects off, a directory path asked for without its slash would show a 301 as
        // itself, not the answer at the redirect's target.
        var handler = new HttpClientHandler
        {
            AllowAutoRedirect = false,
            ServerCertificateCustomValidationCallback = (_, presented, _, _) =>
            {
                using var chain = new X509Chain();
                // The machine's store does not know the site's own authority, so the chain is
                // built against that certificate alone. Revocation is skipped because the default
                // online check fails a chain whose status it cannot find out.
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(authority);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                return presented != null && chain.Build(presented);
            },
        };
        _client = new HttpClient(handler);
    }

    public void Dispose()
    {
        _client.Dispose();
        _site.Dispose();
    }

    /// <summary>
    /// Only 1.0.0 is published, without chunks, so the 1.0.1 and chunk rows ask for files that are
    /// absent. Their 404s must be no-store, or a cache could go on answering 404 after the upload.
    /// The max-age of 31536000 seconds is 365 days.
    /// </summary>
    [Theory]
    [InlineData("Android/versionInfo.txt", HttpStatusCode.OK, "no-cache")]
    [InlineData("Android/1.0.0/StreamingAssets/MD5.txt", HttpStatusCode.OK, "public, max-age=31536000, immutable")]
    [InlineData("Android/1.0.0/StreamingAssets/MD5.txt.sig", HttpStatusCode.OK, "public, max-age=31536000, immutable")]
    [InlineData("Android/1.0.0/StreamingAssets/Mono.dll.bytes", HttpStatusCode.OK, "public, max-age=31536000, immutable")]
    [InlineData("Android/1.0.0/StreamingAssets/not-uploaded-yet.bytes", HttpStatusCode.NotFound, "no-store")]
    [InlineData("Android/1.0.0/StreamingAssets", HttpStatusCode.NotFound, "no-store")]
    [InlineData("Android/1.0.0", HttpStatusCode.NotFound, "no-store")]
    [InlineData("Android/1.0.0/StreamingAssets/", HttpStatusCode.NotFound, "no-store")]
    [InlineData("Android/1.0.1/StreamingAssets/MD5.txt", HttpStatusCode.NotFound, "no-store")]
    [InlineData("Android/chunks/0000000000000000000000000000000000000000000000000000000000000000", HttpStatusCode.NotFound, "no-store")]
    [InlineData("Android/chunks/.0000000000000000000000000000000000000000000000000000000000000000.partial-0123456789abcdef", HttpStatusCode.NotFound, "no-store")]
    public async Task Get_EachKindOfPath_AnswersWithTheCachingItsRuleGives(string path, HttpStatusCode status, string? cacheControl)
    {
        using var response = await _client.GetAsync(new Uri(_site.Nginx.Url(path)));

        Assert.Equal(status, response.StatusCode);
        // Compares the parsed header as .NET writes it back, so directive order and spacing on the
        // wire do not matter; a missing header gives null.
        Assert.Equal(cacheControl, response.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task Get_VersionFile_OffersNoValidatorToAnswerWith304()
    {
        using var first = await _client.GetAsync(new Uri(_site.Nginx.Url("Android/versionInfo.txt")));
        using var again = new HttpRequestMessage(HttpMethod.Get, _site.Nginx.Url("Android/versionInfo.txt"));
        // If the first answer has no Last-Modified, this sets no header and the second request is
        // a plain GET.
        again.Headers.IfModifiedSince = first.Content.Headers.LastModified;

        using var second = await _client.SendAsync(again);

        Assert.Null(first.Headers.ETag);
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await second.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_VersionedFileAgainWithItsValidator_Answers304StillImmutable()
    {
        var url = _site.Nginx.Url("Android/1.0.0/StreamingAssets/Mono.dll.bytes");
        using var first = await _client.GetAsync(new Uri(url));
        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        using var second = await _client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        // A cache updates its stored headers from a 304, so the lifetime has to be repeated here
        // too.
        Assert.Equal("public, max-age=31536000, immutable", second.Headers.CacheControl?.ToString());
    }
}

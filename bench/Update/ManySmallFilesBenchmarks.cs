using BenchmarkDotNet.Attributes;
using HotSync.TestSupport;

namespace HotSync.Bench.Update;

/// <summary>
/// An update of 200 changed files of 64 KiB each from nginx over HTTPS on loopback: the launcher's
/// asset update against curl fetching the same 200 URLs over one connection into files.
/// </summary>
/// <remarks>One invocation per iteration: each one starts from the same player state, set up before it.</remarks>
[InvocationCount(1)]
[MedianColumn]
public class ManySmallFilesBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 64 * 1024;

    /// <summary>"https" (what players use) or "http" (the same without TLS).</summary>
    [Params("https", "http")]
    public string Scheme { get; set; } = "https";

    private TempDirectory _work = null!;
    private UpdateServer _server = null!;
    private LauncherUpdate _launcher = null!;
    private string _curlConfig = "";
    private string _curlOutput = "";

    [GlobalSetup]
    public void Setup()
    {
        _work = new TempDirectory();
        _server = new UpdateServer(FileCount, FileSize, Scheme == "https");
        _launcher = new LauncherUpdate(_server, _work.Combine("player"));
        _curlOutput = _work.Combine("curl");
        // One curl run with every URL: curl keeps the connection open from one transfer to the next.
        _curlConfig = _work.Combine("curl.config");
        File.WriteAllLines(_curlConfig, _server.Entries.SelectMany(e => new[]
        {
            $"url = \"{_server.FileUrl(e.FileName)}\"",
            $"output = \"{Path.Combine(_curlOutput, e.FileName)}\"",
        }));
    }

    [IterationSetup]
    public void ResetPlayer()
    {
        _launcher.PrepareChangedFiles();
        if (Directory.Exists(_curlOutput))
        {
            Directory.Delete(_curlOutput, recursive: true);
        }
        Directory.CreateDirectory(_curlOutput);
        DiskState.Settle(_work.Path);
    }

    [Benchmark(Baseline = true, Description = "curl: 200 URLs, one connection")]
    public string Curl() =>
        ExternalTool.Run("curl", "--silent", "--show-error", "--fail", "--cacert", _server.Nginx.CaCertificatePemPath, "--config", _curlConfig);

    [Benchmark(Description = "launcher: AssetUpdate of 200 files")]
    public void Launcher() => _launcher.Run();

    [Benchmark(Description = "launcher: signed AssetUpdate of 200 files (MD5 + SHA-256)")]
    public void SignedLauncher() => _launcher.Run(signed: true);

    [Benchmark(Description = "floor: 200 engine requests to files")]
    public void EngineRequests() => RequestFloor.EngineRequests(CurlTargets());

    [Benchmark(Description = "floor: 200 GETs, bare HttpClient")]
    public void BareClient() => RequestFloor.BareClient(CurlTargets());

    private List<(string Url, string Path)> CurlTargets() =>
        [.. _server.Entries.Select(e => (_server.FileUrl(e.FileName), Path.Combine(_curlOutput, e.FileName)))];

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _work.Dispose();
    }
}

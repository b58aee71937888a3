using BenchmarkDotNet.Attributes;
using HotSync.TestSupport;

namespace HotSync.Bench.Update;

/// <summary>
/// An update of one changed 256 MiB file from nginx over HTTPS on loopback: the launcher's asset
/// update (which checks the digest while the bytes stream in) against curl writing the file followed
/// by md5sum reading it back.
/// </summary>
/// <remarks>One invocation per iteration: each one starts from the same player state, set up before it.</remarks>
[InvocationCount(1)]
[MedianColumn]
public class LargeFileBenchmarks
{
    private const int FileSize = 256 * 1024 * 1024;

    /// <summary>"https" (what players use) or "http" (the same without TLS).</summary>
    [Params("https", "http")]
    public string Scheme { get; set; } = "https";

    private TempDirectory _work = null!;
    private UpdateServer _server = null!;
    private LauncherUpdate _launcher = null!;
    private string _curlTarget = "";

    [GlobalSetup]
    public void Setup()
    {
        _work = new TempDirectory();
        _server = new UpdateServer(1, FileSize, Scheme == "https");
        _launcher = new LauncherUpdate(_server, _work.Combine("player"));
        _curlTarget = _work.Combine("curl", _server.Entries[0].FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(_curlTarget)!);
    }

    [IterationSetup]
    public void ResetPlayer()
    {
        _launcher.PrepareChangedFiles();
        File.Delete(_curlTarget);
        DiskState.Settle(_work.Path);
    }

    [Benchmark(Baseline = true, Description = "curl + md5sum: one 256 MiB file")]
    public void CurlThenMd5sum()
    {
        CurlOnly();
        var sum = ExternalTool.Run("md5sum", _curlTarget);
        if (!sum.StartsWith(_server.Entries[0].Md5, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("curl's copy does not have the published digest.");
        }
    }

    [Benchmark(Description = "launcher: AssetUpdate of one 256 MiB file")]
    public void Launcher() => _launcher.Run();

    [Benchmark(Description = "launcher: signed AssetUpdate of one 256 MiB file (MD5 + SHA-256)")]
    public void SignedLauncher() => _launcher.Run(signed: true);

    [Benchmark(Description = "floor: curl alone")]
    public void CurlOnly() =>
        ExternalTool.Run("curl", "--silent", "--show-error", "--fail", "--cacert", _server.Nginx.CaCertificatePemPath,
            "--output", _curlTarget, _server.FileUrl(_server.Entries[0].FileName));

    [Benchmark(Description = "floor: bare HttpClient to a file, no digest")]
    public void BareClient() => RequestFloor.BareClient([(_server.FileUrl(_server.Entries[0].FileName), _curlTarget)]);

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _work.Dispose();
    }
}

using System.Globalization;
using HotSync.Bench.Update;
using HotSync.TestSupport;

namespace HotSync.Bench.Latency;

/// <summary>
/// One side of a latency benchmark: a <see cref="PublishedVersion"/> served across a <see cref="DelayedLink"/>,
/// a player one version behind, and the two ways of fetching it from the client's namespace: the real
/// launcher executable, headless and unpaced, checking the signatures; and curl, given the same
/// requests in the launcher's order (the version file, the manifest and its signature, then the files).
/// Both speak TLS 1.3.
/// </summary>
internal sealed class AcrossLinkRig : IDisposable
{
    private readonly TempDirectory _work = new();
    private readonly PublishedVersion _content;
    private readonly DelayedLink _link;
    private readonly string _keyPath;
    private readonly string _dataPath;
    private readonly string _curlConfig;
    private readonly string _curlMetadataConfig;
    private readonly string _curlFilesConfig;
    private readonly string _curlOutput;

    public AcrossLinkRig(int delayMs, int fileCount, int fileSize, bool offerHttp2 = true)
    {
        var root = _work.Combine("server");
        _content = new PublishedVersion(root, _work.Combine("previous"), fileCount, fileSize);
        _link = new DelayedLink(delayMs, root, _work.Combine("link"), offerHttp2);
        _keyPath = _work.Combine("content.pub.pem");
        File.WriteAllText(_keyPath, _content.Key.ExportPublicKeyPem());
        _dataPath = _work.Combine("player");
        _curlOutput = _work.Combine("curl");
        string[] metadata = [$"{PublishedVersion.Platform}/versionInfo.txt", PublishedVersion.ServerPath("MD5.txt"), PublishedVersion.ServerPath("MD5.txt.sig")];
        string[] files = [.. _content.Entries.Select(e => PublishedVersion.ServerPath(e.FileName))];
        _curlConfig = CurlConfig("curl.config", [.. metadata, .. files]);
        _curlMetadataConfig = CurlConfig("curl-metadata.config", metadata);
        _curlFilesConfig = CurlConfig("curl-files.config", files);
    }

    /// <summary>A curl configuration fetching each of <paramref name="paths"/> into curl's folder.</summary>
    private string CurlConfig(string name, IEnumerable<string> paths)
    {
        var config = _work.Combine(name);
        File.WriteAllLines(config, paths.SelectMany(p => new[]
        {
            $"url = \"{DelayedLink.BaseUrl}/{p}\"",
            $"output = \"{Path.Combine(_curlOutput, p)}\"",
        }));
        return config;
    }

    private string HotUpdateDirectory => Path.Combine(_dataPath, "com.hotsync.game");

    /// <summary>Before each iteration: the player one version behind, curl's earlier copies gone, the disk at rest.</summary>
    public void Reset()
    {
        _content.PreparePlayer(HotUpdateDirectory);
        if (Directory.Exists(_curlOutput))
        {
            Directory.Delete(_curlOutput, recursive: true);
        }
        Directory.CreateDirectory(_curlOutput);
        DiskState.Settle(_work.Path);
    }

    /// <summary>The launcher's update with <paramref name="concurrency"/> downloads at once; fails unless the version is installed whole.</summary>
    public void Launcher(int concurrency)
    {
        _link.RunInClient(LauncherProcess.ExecutablePath, "--headless", "--unpaced", "--max-frames", "1000000",
            "--asset-url", DelayedLink.BaseUrl, "--trust-cert", _link.CaCertificatePemPath, "--content-public-key", _keyPath,
            "--data-dir", _dataPath, "--download-concurrency", concurrency.ToString(CultureInfo.InvariantCulture));
        _content.CheckInstalled(HotUpdateDirectory, $"launcher with {concurrency} at once");
    }

    /// <summary>
    /// curl fetching the same URLs: one after another over one connection; or, with <paramref name="parallel"/>,
    /// the version file, the manifest and its signature one after another (the files are known only from
    /// the manifest) and then the files up to 8 at once, each part a curl run of its own.
    /// </summary>
    /// <param name="http">"1.1" or "2".</param>
    public void Curl(bool parallel, string http)
    {
        if (!parallel)
        {
            Curl(http, _curlConfig);
            return;
        }
        Curl(http, _curlMetadataConfig);
        Curl(http, _curlFilesConfig, "--parallel", "--parallel-max", "8");
    }

    private void Curl(string http, string config, params string[] mode) =>
        _link.RunInClient("curl", [.. mode, "--http" + http, "--tlsv1.3", "--silent", "--show-error", "--fail", "--create-dirs",
            "--cacert", _link.CaCertificatePemPath, "--config", config]);

    public void Dispose()
    {
        _link.Dispose();
        _content.Dispose();
        _work.Dispose();
    }
}

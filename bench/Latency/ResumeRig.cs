using System.Globalization;
using HotSync.Bench.Update;
using HotSync.Platform.Content;
using HotSync.TestSupport;

namespace HotSync.Bench.Latency;

/// <summary>
/// One 256 MiB file served across a <see cref="DelayedLink"/>, and a player whose update of it was cut
/// off at 80 %: the real launcher, fetching it across the link, is killed once its temporary file holds
/// that much, and the player folder as the kill left it (the kept bytes and their record) is what every
/// iteration starts from. curl, doing the same with <c>-C -</c>, starts from a file holding the same
/// kept bytes. nginx's access log gives the bytes each run was sent.
/// </summary>
internal sealed class ResumeRig : IDisposable
{
    public const int FileSize = 256 * 1024 * 1024;
    public const double CutShare = 0.8;

    private readonly TempDirectory _work = new();
    private readonly PublishedVersion _content;
    private readonly DelayedLink _link;
    private readonly string _keyPath;
    private readonly string _dataPath;
    private readonly string _cutTemplate;
    private readonly string _curlConfig;
    private readonly string _curlOutput;
    private readonly string _http;
    private long _logLength;

    public ResumeRig(int delayMs, bool offerHttp2)
    {
        var root = _work.Combine("server");
        _content = new PublishedVersion(root, _work.Combine("previous"), 1, FileSize);
        _link = new DelayedLink(delayMs, root, _work.Combine("link"), offerHttp2);
        _http = offerHttp2 ? "2" : "1.1";
        _keyPath = _work.Combine("content.pub.pem");
        File.WriteAllText(_keyPath, _content.Key.ExportPublicKeyPem());
        _dataPath = _work.Combine("player");
        _cutTemplate = _work.Combine("cut");
        _curlOutput = _work.Combine("curl");
        string[] paths = [$"{PublishedVersion.Platform}/versionInfo.txt", PublishedVersion.ServerPath("MD5.txt"), PublishedVersion.ServerPath("MD5.txt.sig"),
            PublishedVersion.ServerPath(BigName)];
        _curlConfig = _work.Combine("curl.config");
        File.WriteAllLines(_curlConfig, paths.SelectMany(p => new[] { $"url = \"{DelayedLink.BaseUrl}/{p}\"", $"output = \"{Path.Combine(_curlOutput, p)}\"" }));
        KeptBytes = Cut();
    }

    /// <summary>How much of the file the cut launch kept with its record: where the next launch, and curl, go on from.</summary>
    public long KeptBytes { get; }

    private static string BigName => "big.bin";

    private string HotUpdateDirectory => Path.Combine(_dataPath, "com.hotsync.game");

    /// <summary>Before each iteration: the player as the cut left it, curl's kept file of the same length, the disk at rest.</summary>
    public void Reset(bool cut = true)
    {
        _content.PreparePlayer(HotUpdateDirectory);
        if (cut)
        {
            CopyTree(_cutTemplate, HotUpdateDirectory);
        }
        if (Directory.Exists(_curlOutput))
        {
            Directory.Delete(_curlOutput, recursive: true);
        }
        var curlBig = Path.Combine(_curlOutput, PublishedVersion.ServerPath(BigName));
        Directory.CreateDirectory(Path.GetDirectoryName(curlBig)!);
        if (cut)
        {
            using var source = File.OpenRead(Path.Combine(_work.Combine("server"), PublishedVersion.ServerPath(BigName)));
            using var kept = File.Create(curlBig);
            CopyPrefix(source, kept, KeptBytes);
        }
        DiskState.Settle(_work.Path);
        _logLength = new FileInfo(_link.AccessLogPath).Length;
    }

    /// <summary>The launcher's update, one transfer at a time; fails unless the version is installed whole.</summary>
    public void Launcher()
    {
        _link.RunInClient(LauncherProcess.ExecutablePath, LauncherArguments);
        _content.CheckInstalled(HotUpdateDirectory, "launcher");
    }

    /// <summary>curl fetching the same URLs one after another over one connection, continuing each file it already holds part of.</summary>
    public void Curl() =>
        _link.RunInClient("curl", "--http" + _http, "--tlsv1.3", "--silent", "--show-error", "--fail", "--create-dirs", "--continue-at", "-",
            "--cacert", _link.CaCertificatePemPath, "--config", _curlConfig);

    /// <summary>Body bytes nginx sent since the last <see cref="Reset"/>.</summary>
    public long BytesSentSinceReset()
    {
        using var log = new FileStream(_link.AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        log.Position = _logLength;
        using var reader = new StreamReader(log);
        long sent = 0;
        while (reader.ReadLine() is { } line)
        {
            sent += long.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        }
        return sent;
    }

    public void Dispose()
    {
        _link.Dispose();
        _content.Dispose();
        _work.Dispose();
    }

    private string[] LauncherArguments =>
    [
        "--headless", "--unpaced", "--max-frames", "1000000", "--asset-url", DelayedLink.BaseUrl, "--trust-cert", _link.CaCertificatePemPath,
        "--content-public-key", _keyPath, "--data-dir", _dataPath,
    ];

    /// <summary>Runs the launcher across the link and kills it once 80 % of the file has arrived; keeps what it left as the template.</summary>
    private long Cut()
    {
        Reset(cut: false);
        var staging = Path.Combine(HotUpdateDirectory, ReservedNames.StagingFolder);
        using (var launcher = _link.StartInClient(LauncherProcess.ExecutablePath, LauncherArguments))
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            while (!launcher.HasExited && DateTime.UtcNow < deadline && PartialLength(staging) < FileSize * CutShare)
            {
                Thread.Sleep(2);
            }
            if (launcher.HasExited)
            {
                throw new InvalidOperationException("The launcher ended before its transfer reached the cut.");
            }
            // SIGKILL: nothing of the launcher runs after it, as when a player's machine loses power.
            launcher.Kill();
            launcher.WaitForExit();
        }
        var record = Directory.GetFiles(staging, BigName + ".partial-*" + ReservedNames.ResumeRecordSuffix).Single();
        var kept = long.Parse(File.ReadAllLines(record).Single(l => l.StartsWith("verified ", StringComparison.Ordinal))["verified ".Length..],
            CultureInfo.InvariantCulture);
        CopyTree(HotUpdateDirectory, _cutTemplate);
        return kept;
    }

    private static long PartialLength(string staging)
    {
        if (!Directory.Exists(staging))
        {
            return 0;
        }
        var partial = Directory.GetFiles(staging, BigName + ".partial-*").FirstOrDefault(p => !p.Contains(ReservedNames.ResumeRecordSuffix, StringComparison.Ordinal));
        return partial is null ? 0 : new FileInfo(partial).Length;
    }

    private static void CopyPrefix(Stream source, Stream target, long length)
    {
        var buffer = new byte[1 << 20];
        for (var left = length; left > 0;)
        {
            var read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            target.Write(buffer, 0, read);
            left -= read;
        }
    }

    private static void CopyTree(string source, string target)
    {
        foreach (var directory in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, directory)));
        }
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}

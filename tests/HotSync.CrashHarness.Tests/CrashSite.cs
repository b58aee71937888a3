using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// The server side of every harness run, built once: the sample "hello" content set plus generated
/// files (25 in all) published by the real tool as version 1.0.0 and then, with three code modules and
/// eight data files changed, as 1.0.1, signed with a key of this site; nginx serving it over HTTPS on 127.0.0.1; and two player folders to start cases from: a
/// fresh install and one that holds 1.0.0, so that a case updates to 1.0.1 from nothing or from 1.0.0.
/// </summary>
public sealed class CrashSite : IDisposable
{
    /// <summary>The application identifier of the shipped settings: the hot-update directory's name.</summary>
    public const string Identifier = "com.hotsync.game";

    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.0.1";

    /// <summary>The code modules that change in 1.0.1, so that a mix of versions would put modules of two builds side by side.</summary>
    public static readonly string[] ChangedModules = ["Mono.dll.bytes", "Model.dll.bytes", "Common.dll.bytes"];

    /// <summary>Generated files besides the content set's eleven; the first <see cref="ChangedFiles"/> change in 1.0.1.</summary>
    private const int GeneratedFiles = 14;
    private const int ChangedFiles = 8;

    /// <summary>Where the optional large file lies in the content set.</summary>
    public const string LargeFileName = "assets/large.bin";

    private readonly TempDirectory _dir = new();
    private readonly string _privateKeyPath;
    private int _traces;

    /// <param name="largeFileBytes">Above 0: the content also holds <see cref="LargeFileName"/> of that size, changed in 1.0.1.</param>
    public CrashSite(int largeFileBytes = 0)
    {
        LargeFileBytes = largeFileBytes;
        var content = _dir.Combine("content");
        Directory.CreateDirectory(content);
        foreach (var file in Directory.GetFiles(HelloContent))
        {
            File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        }
        WriteGenerated(content, revision: 0, largeFileBytes);
        Server = new AssetServerRoot(_dir.Combine("server"));
        Directory.CreateDirectory(Server.Root);
        using (var key = ContentSignature.Generate())
        {
            _privateKeyPath = _dir.Combine("keys", "content-signing.key.pem");
            PublicKeyPath = _dir.Combine("keys", "content-signing.pub.pem");
            Directory.CreateDirectory(Path.GetDirectoryName(_privateKeyPath)!);
            File.WriteAllText(_privateKeyPath, key.ExportPrivateKeyPem());
            File.WriteAllText(PublicKeyPath, key.ExportPublicKeyPem());
        }
        HotSyncTool.Publish(content, OldVersion, Server.Root, _privateKeyPath);
        Nginx = new NginxServer(Server.Root);

        FreshTemplate = _dir.Combine("fresh");
        PlayerFolder.Seed(FreshTemplate);
        UpgradeTemplate = _dir.Combine("upgrade");
        PlayerFolder.Seed(UpgradeTemplate);
        var install = Launch(UpgradeTemplate);
        if (!install.EnteredGame)
        {
            throw new InvalidOperationException("Installing 1.0.0 failed:\n" + install);
        }

        WriteGenerated(content, revision: 1, largeFileBytes);
        foreach (var module in ChangedModules)
        {
            // Bytes after the image's last section leave the module loadable but change its digest.
            File.AppendAllText(Path.Combine(content, module), NewVersion);
        }
        HotSyncTool.Publish(content, NewVersion, Server.Root, _privateKeyPath);
        NewManifest = File.ReadAllBytes(Path.Combine(Server.StreamingAssets(NewVersion), "MD5.txt"));
        OldManifest = File.ReadAllBytes(Path.Combine(Server.StreamingAssets(OldVersion), "MD5.txt"));
        NewVersionFile = File.ReadAllBytes(Path.Combine(Server.Root, Server.Platform, "versionInfo.txt"));
    }

    /// <summary>The sample content set as the build leaves it.</summary>
    public static string HelloContent => Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "hello");

    public AssetServerRoot Server { get; }

    /// <summary>The size of <see cref="LargeFileName"/>; 0 when the content has none.</summary>
    public int LargeFileBytes { get; }

    /// <summary>The public half of the content-signing key, which every launch is given.</summary>
    public string PublicKeyPath { get; }

    public NginxServer Nginx { get; }

    /// <summary>A player folder before the first launch.</summary>
    public string FreshTemplate { get; }

    /// <summary>A player folder with 1.0.0 installed.</summary>
    public string UpgradeTemplate { get; }

    /// <summary>The server's manifests and current version file, as stored after a finished update.</summary>
    public byte[] NewManifest { get; }

    public byte[] OldManifest { get; }

    public byte[] NewVersionFile { get; }

    public string Template(StartingPoint start) => start == StartingPoint.FreshInstall ? FreshTemplate : UpgradeTemplate;

    /// <summary>
    /// Runs one launch from <paramref name="start"/> without faults but with the trace on, checks that it
    /// finished the update, and returns its steps and how long after its start it released the lock.
    /// </summary>
    internal (IReadOnlyList<TraceStep> Steps, TimeSpan UpdateTime) Trace(StartingPoint start, int downloadConcurrency = 1)
    {
        // Sweeps side by side trace the same start at once: each trace has a folder of its own.
        var folder = new PlayerFolder(CaseFolder($"trace-{start}-{downloadConcurrency}-{Interlocked.Increment(ref _traces)}"), Template(start));
        var started = DateTime.UtcNow;
        var launch = Launch(folder.DataPath, "trace", downloadConcurrency: downloadConcurrency);
        var problem = folder.ProblemAfterRecovery(launch, this) ?? (launch.LockHeld is null ? "no lock notes in the trace" : null);
        if (problem is not null)
        {
            throw new InvalidOperationException("A launch without faults did not finish the update: " + problem + "\n" + launch);
        }
        var held = launch.LockHeld!.Value;
        folder.Delete();
        return (launch.Steps, held.Released - started);
    }

    /// <summary>Runs <paramref name="check"/> on a new player folder copied from <paramref name="start"/>'s template, removed afterwards.</summary>
    public string? InCase(string name, StartingPoint start, Func<PlayerFolder, string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var folder = new PlayerFolder(CaseFolder(name), Template(start));
        try
        {
            return check(folder);
        }
        finally
        {
            folder.Delete();
        }
    }

    /// <summary>A fresh folder for one case's files.</summary>
    public string CaseFolder(string name)
    {
        var path = _dir.Combine("cases", name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Runs the launcher headless on <paramref name="dataPath"/>; <paramref name="faultPlan"/> null runs without faults.</summary>
    public Launch Launch(string dataPath, string? faultPlan = null, int frames = Frames, bool unpaced = true, NginxServer? server = null, int downloadConcurrency = 1) =>
        new(LauncherProcess.Run(Arguments(dataPath, frames, unpaced, server, downloadConcurrency), TimeSpan.FromSeconds(90), environment: Environment(faultPlan)));

    /// <summary>
    /// The frame cap of a harness run. Unpaced, a run ends with its launch (the view closed over the game,
    /// or the launch cannot go on), so the cap only guards against a hang: idle frames last up to a sixtieth
    /// of a second, and each completion of a request or a file check may add one.
    /// </summary>
    public const int Frames = 3000;

    /// <summary>
    /// The command line of a harness run: unpaced unless <paramref name="unpaced"/> is false, for a case
    /// that needs paced frames (a routine that polls every frame would otherwise run its frames back to back);
    /// with <paramref name="downloadConcurrency"/> above 1, that many transfers at once.
    /// </summary>
    public IReadOnlyList<string> Arguments(string dataPath, int frames = Frames, bool unpaced = true, NginxServer? server = null, int downloadConcurrency = 1) =>
        [.. unpaced ? ["--headless", "--unpaced"] : new[] { "--headless" },
         "--max-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
         "--asset-url", (server ?? Nginx).BaseUrl, "--data-dir", dataPath, "--trust-cert", (server ?? Nginx).CaCertificatePemPath,
         "--content-public-key", PublicKeyPath,
         .. downloadConcurrency == 1 ? [] : new[] { "--download-concurrency", downloadConcurrency.ToString(System.Globalization.CultureInfo.InvariantCulture) }];

    public static Dictionary<string, string?> Environment(string? faultPlan) =>
        new() { [HotSync.Platform.IO.FaultPoints.VariableName] = faultPlan };

    /// <summary>
    /// A second server with the same files, whose current version file is signed anew with
    /// <paramref name="claims"/>' extras (an expiry, a framework requirement); made on first use, removed with the site.
    /// </summary>
    internal NginxServer Variant(string name, Func<VersionFileClaims, VersionFileClaims> claims)
    {
        ArgumentNullException.ThrowIfNull(claims);
        lock (_variants)
        {
            if (_variants.TryGetValue(name, out var made))
            {
                return made;
            }
            var root = _dir.Combine("variants", name);
            CopyFolder(Server.Root, root);
            var versionFile = Path.Combine(root, Server.Platform, "versionInfo.txt");
            using var signer = ContentSignature.FromPrivateKeyPem(File.ReadAllText(_privateKeyPath));
            File.WriteAllBytes(versionFile, SignedVersionFile.Sign(SignedVersionFile.VersionLines(File.ReadAllBytes(versionFile)),
                claims(new VersionFileClaims(Identifier, Server.Platform)), signer));
            var server = new NginxServer(root);
            _variants[name] = server;
            return server;
        }
    }

    private readonly Dictionary<string, NginxServer> _variants = [];

    private static void CopyFolder(string source, string destination)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        foreach (var variant in _variants.Values)
        {
            variant.Dispose();
        }
        Nginx.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Files of a few sizes, some in subfolders; two are large, so that a kill can land inside a
    /// transfer. <paramref name="revision"/> 1 changes the first files' bytes.
    /// </summary>
    private static void WriteGenerated(string content, int revision, int largeFileBytes)
    {
        if (largeFileBytes > 0)
        {
            var large = new byte[largeFileBytes];
            new Random(97 + revision).NextBytes(large);
            var path = Path.Combine(content, LargeFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, large);
        }
        for (var i = 0; i < GeneratedFiles; i++)
        {
            var size = i switch
            {
                0 => 6 * 1024 * 1024,
                1 => 2 * 1024 * 1024,
                _ => 512 << i % 9,
            };
            var bytes = new byte[size];
            new Random(i * 31 + (i < ChangedFiles ? revision : 0)).NextBytes(bytes);
            var path = Path.Combine(content, i % 3 == 0 ? Path.Combine("assets", "sub", $"blob{i}.bin") : $"data{i}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}

using System.Globalization;
using HotSync.TestSupport;

namespace HotSync.Windows.Tests;

/// <summary>
/// What every case of the lane shares, made once: the Wine prefix and launcher, and one nginx on
/// 127.0.0.1 over plain HTTP serving three asset servers side by side ("old" with 1.0.0 live, "new" with
/// 1.0.1 live, and "slow" the same at 64 KiB/s, "names" with a version whose names Windows cannot hold),
/// and two player folders to copy
/// cases from: before the first launch, and with 1.0.0 installed by the Windows launcher.
/// </summary>
/// <remarks>
/// The content is unsigned and the launches allow it: Wine's cryptography layer cannot import an ECDSA
/// P-256 public key ("Unknown error (0x80090029)"), so a launcher with a content key stops at its settings
/// check there; on Windows itself .NET uses the system's provider, which can. The signature checks are the
/// same code on every system and are tried by the Linux tests.
/// </remarks>
public sealed class WindowsSite : IDisposable
{
    public const string Identifier = "com.hotsync.game";
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.0.1";
    public const string RefusedVersion = "1.0.2";

    /// <summary>The entries of <see cref="RefusedVersion"/> that Windows or macOS cannot hold as themselves.</summary>
    public static readonly string[] UnportableNames = ["CON.txt", "Case.txt", "case.txt", "levels/trail."];

    /// <summary>Changed in 1.0.1: two code modules (so a mix would load modules of two builds) and a data file in a subfolder.</summary>
    public static readonly string[] ChangedFiles = ["Mono.dll.bytes", "Common.dll.bytes", "assets/sub/blob0.bin"];

    private readonly TempDirectory _dir = new();

    public WindowsSite()
    {
        Wine = new WineLauncher();
        var content = _dir.Combine("content");
        Directory.CreateDirectory(content);
        foreach (var file in Directory.GetFiles(HelloContent))
        {
            File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        }
        WriteData(content, revision: 0);
        var servers = _dir.Combine("servers");
        HotSyncTool.Publish(content, OldVersion, Path.Combine(servers, "old"));
        HotSyncTool.Publish(content, OldVersion, Path.Combine(servers, "new"));
        OldManifest = File.ReadAllBytes(new AssetServerRoot(Path.Combine(servers, "old")).ManifestPath(OldVersion));

        foreach (var module in ChangedFiles.Where(f => f.EndsWith(".bytes", StringComparison.Ordinal)))
        {
            // Bytes after the image's last section leave the module loadable but change its digest.
            File.AppendAllText(Path.Combine(content, module), NewVersion);
        }
        WriteData(content, revision: 1);
        var newServer = new AssetServerRoot(Path.Combine(servers, "new"));
        HotSyncTool.Publish(content, NewVersion, newServer.Root);
        NewManifest = File.ReadAllBytes(newServer.ManifestPath(NewVersion));
        NewVersionFile = File.ReadAllBytes(newServer.VersionFilePath);

        // Written straight to the server's folder: the tool refuses these names.
        var names = new AssetServerRoot(Path.Combine(servers, "names"));
        var files = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .ToDictionary(path => Path.GetRelativePath(content, path), File.ReadAllBytes);
        foreach (var (name, index) in UnportableNames.Select((name, index) => (name, index)))
        {
            files[name] = [(byte)('a' + index)];
        }
        names.Publish(RefusedVersion, files);

        // "slow" serves "new" at 64 KiB/s, so that an update holds the lock for seconds whatever the load.
        Nginx = new NginxServer(servers, [$"location /slow/ {{ alias {Path.Combine(servers, "new")}/; limit_rate 64k; }}"], https: false);

        FreshTemplate = _dir.Combine("fresh");
        Seed(FreshTemplate);
        UpgradeTemplate = _dir.Combine("upgrade");
        Seed(UpgradeTemplate);
        var install = Launch(UpgradeTemplate, "old");
        if (!install.EnteredGame || State.Of(Path.Combine(UpgradeTemplate, Identifier)).InstalledManifest is not { } manifest
            || !manifest.AsSpan().SequenceEqual(OldManifest))
        {
            throw new InvalidOperationException("Installing 1.0.0 with the Windows launcher failed:\n" + install);
        }
    }

    /// <summary>The sample content set as the build leaves it.</summary>
    public static string HelloContent => Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "hello");

    public WineLauncher Wine { get; }

    public NginxServer Nginx { get; }

    public string FreshTemplate { get; }

    public string UpgradeTemplate { get; }

    public byte[] OldManifest { get; }

    public byte[] NewManifest { get; }

    public byte[] NewVersionFile { get; }

    /// <summary>A new player folder for one case, copied from <paramref name="template"/>.</summary>
    public string NewCase(string template)
    {
        var folder = _dir.Combine("cases", Guid.NewGuid().ToString("N"), "player");
        CopyTree(template, folder);
        return folder;
    }

    /// <summary>One launch, headless and unpaced, on <paramref name="dataPath"/> against the asset server <paramref name="server"/>.</summary>
    /// <remarks>
    /// Unpaced, a launch ends with the launch itself; <paramref name="frames"/> only guards against a hang.
    /// A launcher that waits for the update lock runs its frames back to back between its tries (one per
    /// 100 ms), so such a case needs a cap that its wait cannot use up.
    /// </remarks>
    public WineLaunch Launch(string dataPath, string server, string? faultPlan = null, IReadOnlyList<string>? wrapper = null,
        int downloadConcurrency = 1, int frames = 3000, string? ownServerFolder = null) =>
        new(Wine.Run(Arguments(dataPath, server, downloadConcurrency, frames), faultPlan, wrapper, ownServerFolder: ownServerFolder));

    public IReadOnlyList<string> Arguments(string dataPath, string server, int downloadConcurrency = 1, int frames = 3000) =>
        ["--headless", "--unpaced", "--max-frames", frames.ToString(CultureInfo.InvariantCulture), "--asset-url", $"{Nginx.BaseUrl}/{server}",
         "--data-dir", WineLauncher.WindowsPath(dataPath), "--allow-unsigned",
         "--download-concurrency", downloadConcurrency.ToString(CultureInfo.InvariantCulture)];

    public void Dispose()
    {
        try
        {
            Nginx.Dispose();
            Wine.Dispose();
        }
        finally
        {
            _dir.Dispose();
        }
    }

    /// <summary>A stored frame count of 100, so the loading view goes as soon as the game is entered.</summary>
    private static void Seed(string dataPath)
    {
        Directory.CreateDirectory(dataPath);
        File.WriteAllText(Path.Combine(dataPath, "preferences.json"), """{ "LoadToGameFrameCount": 100 }""");
    }

    private static void WriteData(string content, int revision)
    {
        for (var i = 0; i < 4; i++)
        {
            var bytes = new byte[i == 0 ? 256 * 1024 : 700 * (i + 1)];
            new Random(i * 31 + (i == 0 ? revision : 0)).NextBytes(bytes);
            var path = Path.Combine(content, i % 2 == 0 ? Path.Combine("assets", "sub", $"blob{i}.bin") : $"data{i}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        }
    }
}

/// <summary>
/// The one <see cref="WindowsSite"/> of a test run for every class that needs it: each class is a
/// collection of its own so that they run side by side, and the site (Wine's prefix, three servers and an
/// install) is built once.
/// </summary>
public sealed class SharedWindowsSite() : SharedFixture<WindowsSite>(() => new WindowsSite());

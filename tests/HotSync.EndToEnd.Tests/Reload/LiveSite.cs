using System.Globalization;
using HotSync.EndToEnd.Tests.Game;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Reload;

/// <summary>
/// A server root for the sample game, published signed by the real tool and served by nginx over HTTPS
/// on 127.0.0.1, which logs every request for the version file so that a test counts the launcher's
/// checks; a player's data folder; and the real launcher playing the game headless in the background.
/// </summary>
internal sealed class LiveSite : IDisposable
{
    public const string Identifier = "com.hotsync.game";

    private readonly TempDirectory _dir = new();
    private readonly List<LauncherSession> _sessions = [];

    public LiveSite()
    {
        Assert.True(NginxServer.IsInstalled, "nginx is needed (scripts/install-deps.sh installs it)");
        ServerRoot = _dir.Combine("server");
        Directory.CreateDirectory(ServerRoot);
        DataPath = _dir.Combine("player");
        AccessLogPath = _dir.Combine("version-requests.log");
        Directory.CreateDirectory(_dir.Combine("keys"));
        PrivateKeyPath = _dir.Combine("keys", "content-signing.key.pem");
        PublicKeyPath = _dir.Combine("keys", "content-signing.pub.pem");
        using (var key = ContentSignature.Generate())
        {
            File.WriteAllText(PrivateKeyPath, key.ExportPrivateKeyPem());
            File.WriteAllText(PublicKeyPath, key.ExportPublicKeyPem());
        }
        // Only the version file's requests are logged: each line is one check (or the launch's own fetch).
        Nginx = new NginxServer(ServerRoot, [$"location ~ /versionInfo\\.txt$ {{ access_log {AccessLogPath}; }}"]);
    }

    public string ServerRoot { get; }

    public string DataPath { get; }

    public string AccessLogPath { get; }

    public string PrivateKeyPath { get; }

    public string PublicKeyPath { get; }

    public NginxServer Nginx { get; }

    public string HotUpdateDirectory => Path.Combine(DataPath, Identifier);

    public string Combine(params string[] parts) => _dir.Combine(parts);

    /// <summary>Publishes <paramref name="content"/> as <paramref name="version"/>, signed with this site's key.</summary>
    public void Publish(string content, string version) => HotSyncTool.Publish(content, version, ServerRoot, PrivateKeyPath);

    /// <summary>
    /// Publishes <paramref name="version"/> beside the served root, then serves it without
    /// <paramref name="missingFile"/>: the version's folder first and its version file last, so a check
    /// never sees the version whole. Returns where the file was published and where it would be served.
    /// </summary>
    public (string Published, string Served) PublishWithout(string content, string version, string missingFile)
    {
        var aside = _dir.Combine("aside-" + version);
        HotSyncTool.Publish(content, version, aside, PrivateKeyPath);
        var published = Path.Combine(aside, "Android", version, "StreamingAssets", missingFile);
        var served = Path.Combine(ServerRoot, "Android", version, "StreamingAssets", missingFile);
        foreach (var file in Directory.GetFiles(Path.Combine(aside, "Android", version), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ServerRoot, Path.GetRelativePath(aside, file));
            if (target != served)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        var versionFile = Path.Combine(ServerRoot, "Android", "versionInfo.txt");
        File.Copy(Path.Combine(aside, "Android", "versionInfo.txt"), versionFile + ".new");
        File.Move(versionFile + ".new", versionFile, overwrite: true);
        return (published, served);
    }

    /// <summary>A copy of the game's first version with <paramref name="change"/> applied to the copy's folder.</summary>
    public string ContentVariant(string name, Action<string>? change = null)
    {
        var folder = _dir.Combine("content", name);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(GameContent.FirstVersion))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        change?.Invoke(folder);
        return folder;
    }

    /// <summary>The requests for the version file that nginx has logged so far.</summary>
    public int VersionFileRequests => File.Exists(AccessLogPath)
        ? File.ReadLines(AccessLogPath).Count(l => l.Contains("GET /Android/versionInfo.txt", StringComparison.Ordinal))
        : 0;

    /// <summary>Waits until nginx has logged <paramref name="count"/> version-file requests; fails when the launcher ends first or after <paramref name="timeout"/>.</summary>
    public void WaitForVersionFileRequests(int count, LauncherSession session, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (VersionFileRequests < count)
        {
            if (DateTime.UtcNow > deadline || session.HasExited)
            {
                throw new Xunit.Sdk.XunitException($"{VersionFileRequests} of {count} version-file requests arrived.\n{session}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>The launcher playing headless, paced, for at most <paramref name="frames"/> frames, with <paramref name="extra"/> options.</summary>
    public LauncherSession Play(int frames, params string[] extra)
    {
        var session = new LauncherSession(
            ["--headless", "--max-frames", frames.ToString(CultureInfo.InvariantCulture),
             "--asset-url", Nginx.BaseUrl, "--trust-cert", Nginx.CaCertificatePemPath, "--content-public-key", PublicKeyPath,
             "--data-dir", DataPath, .. extra],
            display: "");
        _sessions.Add(session);
        return session;
    }

    /// <summary>The installed version file's text.</summary>
    public string InstalledVersionFile() => File.ReadAllText(Path.Combine(HotUpdateDirectory, "versionInfo.txt"));

    public void Dispose()
    {
        foreach (var session in _sessions)
        {
            session.Dispose();
        }
        Nginx.Dispose();
        _dir.Dispose();
    }
}

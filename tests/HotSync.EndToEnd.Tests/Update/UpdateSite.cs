using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Update;

/// <summary>
/// A server root with the sample "hello" content set published by the real tool, nginx serving it over
/// HTTPS on 127.0.0.1 with a certificate authority of its own, a content-signing key pair the tool
/// signs with, and a player's data folder; the real launcher runs headless against it, given the
/// public key.
/// </summary>
public sealed class UpdateSite : IDisposable
{
    /// <summary>The application identifier of the shipped settings: the hot-update directory's name.</summary>
    public const string Identifier = "com.hotsync.game";

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    private readonly TempDirectory _dir = new();
    private NginxServer? _nginx;

    public UpdateSite()
    {
        Content = _dir.Combine("content");
        foreach (var file in Directory.GetFiles(HelloContent))
        {
            Directory.CreateDirectory(Content);
            File.Copy(file, Path.Combine(Content, Path.GetFileName(file)));
        }
        Server = new AssetServerRoot(_dir.Combine("server"));
        Directory.CreateDirectory(Server.Root);
        DataPath = _dir.Combine("player");
        Key = ContentSignature.Generate();
        PrivateKeyPath = _dir.Combine("keys", "content-signing.key.pem");
        PublicKeyPath = _dir.Combine("keys", "content-signing.pub.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(PrivateKeyPath)!);
        File.WriteAllText(PrivateKeyPath, Key.ExportPrivateKeyPem());
        File.WriteAllText(PublicKeyPath, Key.ExportPublicKeyPem());
    }

    /// <summary>The content-signing key pair of this site.</summary>
    public ContentSignature Key { get; }

    public string PrivateKeyPath { get; }

    /// <summary>The public key the launcher is started with.</summary>
    public string PublicKeyPath { get; }

    /// <summary>The sample content set as the build leaves it.</summary>
    public static string HelloContent => Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "hello");

    /// <summary>A copy of the content set that tests may change before publishing.</summary>
    public string Content { get; }

    public AssetServerRoot Server { get; }

    public string DataPath { get; }

    public string HotUpdateDirectory => Path.Combine(DataPath, Identifier);

    /// <summary>nginx over HTTPS, started on first use (or by <see cref="Serve"/> with extra locations).</summary>
    public NginxServer Nginx => _nginx ??= new NginxServer(Server.Root);

    public string Combine(params string[] parts) => _dir.Combine(parts);

    /// <summary>Publishes the content set with the real tool, signed with this site's key.</summary>
    public void Publish(string version, bool chunks = false) => HotSyncTool.Publish(Content, version, Server.Root, PrivateKeyPath, chunks: chunks);

    /// <summary>Re-signs the version file and the manifest of <paramref name="version"/> as a test has changed them.</summary>
    public void Resign(string version) => Server.Sign(Key, version);

    /// <summary>Starts (or restarts) nginx with extra location blocks.</summary>
    public void Serve(params string[] locations)
    {
        if (_nginx is null)
        {
            _nginx = new NginxServer(Server.Root, locations);
        }
        else
        {
            _nginx.Reconfigure(locations);
        }
    }

    /// <summary>
    /// Runs the launcher headless and unpaced against nginx, until the launch has ended (the game entered
    /// and the view closed, or the launch cannot go on) or, as a guard against a hang, <paramref name="frames"/>
    /// frames have run: idle frames still last up to a sixtieth of a second, so the guard gives a launch at
    /// least the time the same number of paced frames would.
    /// </summary>
    public Launch Launch(int frames = 200, params string[] extra) =>
        LaunchAgainst(Nginx.BaseUrl, frames, ["--trust-cert", Nginx.CaCertificatePemPath, .. extra]);

    /// <summary>Runs the launcher headless against nginx, paced at 60 frames a second, for exactly <paramref name="frames"/> frames.</summary>
    public Launch LaunchPaced(int frames, params string[] extra) => Run([.. Arguments(frames, unpaced: false), .. extra]);

    /// <summary>Runs the launcher as <see cref="Launch"/> does, started by <paramref name="wrapper"/> (<see cref="PrivateMounts"/>).</summary>
    public Launch LaunchThrough(IReadOnlyList<string> wrapper, int frames = 200, params string[] extra) =>
        Run([.. Arguments(frames), .. extra], wrapper);

    /// <summary>The command line of a headless launch against nginx with this site's key and data folder.</summary>
    public IReadOnlyList<string> Arguments(int frames, bool unpaced = true) =>
        [.. unpaced ? ["--headless", "--unpaced"] : new[] { "--headless" },
         "--max-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
         "--asset-url", Nginx.BaseUrl, "--trust-cert", Nginx.CaCertificatePemPath, "--content-public-key", PublicKeyPath,
         "--data-dir", DataPath];

    /// <summary>Runs the launcher headless against any asset location, with this site's public key.</summary>
    public Launch LaunchAgainst(string assetUrl, int frames, params string[] extra) =>
        LaunchWithoutKey(assetUrl, frames, ["--content-public-key", PublicKeyPath, .. extra]);

    /// <summary>Runs the launcher headless with no content key unless <paramref name="extra"/> gives one.</summary>
    public Launch LaunchWithoutKey(string assetUrl, int frames, params string[] extra) =>
        Run(["--headless", "--unpaced", "--max-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--asset-url", assetUrl, "--data-dir", DataPath, .. extra]);

    private static Launch Run(IReadOnlyList<string> args, IReadOnlyList<string>? wrapper = null)
    {
        var result = LauncherProcess.Run(args, s_timeout, wrapper: wrapper);
        Assert.True(result.ExitCode == 0, result.ToString());
        return new Launch(result);
    }

    /// <summary>The files below the hot-update directory, "/"-separated, in ordinal order (none when it is absent).</summary>
    public string[] LocalFiles() => Directory.Exists(HotUpdateDirectory)
        ? [.. Directory.EnumerateFiles(HotUpdateDirectory, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(HotUpdateDirectory, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)]
        : [];

    public byte[] LocalBytes(string name) => File.ReadAllBytes(Path.Combine(HotUpdateDirectory, name));

    public byte[] ServerBytes(string version, string name) => File.ReadAllBytes(Path.Combine(Server.StreamingAssets(version), name));

    public void Dispose()
    {
        Key.Dispose();
        _nginx?.Dispose();
        _dir.Dispose();
    }
}

/// <summary>What one launcher run printed, read the way the update tests look at it.</summary>
public sealed record Launch(ProcessResult Result)
{
    public string[] Lines => Result.OutputLines;

    /// <summary>The names after "开始下载：", in order.</summary>
    public string[] Downloaded => [.. Lines.Where(l => l.StartsWith("开始下载：", StringComparison.Ordinal)).Select(l => l["开始下载：".Length..])];

    /// <summary>The sample's entry object took over: it logged its line and is the only object left.</summary>
    public bool EnteredGame => Lines.Contains("hello: entered game") && Lines.Contains("Scene at exit: Hello");

    /// <summary>The loading view is still on screen at exit.</summary>
    public bool StillLoading => Lines.Any(l => l.StartsWith("Scene at exit: Loading[", StringComparison.Ordinal));

    /// <summary>Every line, standard error included, for checks on error texts.</summary>
    public string AllText => Result.StandardOutput + Result.StandardError;

    public override string ToString() => Result.ToString();
}

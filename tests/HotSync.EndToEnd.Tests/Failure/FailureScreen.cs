using System.Globalization;
using HotSync.EndToEnd.Tests.Update;
using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Failure;

/// <summary>
/// A launch that cannot go on, set up for real (nginx over HTTPS, the sample content published by the
/// tool, a player's data folder) and run in a window until its screenshot is taken. Each kind of failure
/// arranges the server or the data folder its own way.
/// </summary>
public sealed class FailureScreen : IDisposable
{
    /// <summary>Where a run keeps a copy of each screenshot, named after its kind, when set (to look at them).</summary>
    public const string KeepVariable = "HOTSYNC_KEEP_SCREENSHOTS";

    // The loading view's design size and where it puts the bar and the status text.
    private const float DesignWidth = 1280, DesignHeight = 720;
    private static readonly (float X, float Y, float W, float H) s_status = (340, 440, 600, 44);

    private readonly UpdateSite _site = new();
    private string _publicKey;
    private string? _faultPlan;
    private FileStream? _heldLock;
    private int _frames = 120;
    private string? _assetUrl;

    public FailureScreen()
    {
        _publicKey = _site.PublicKeyPath;
    }

    /// <summary>Sets up the launch of <paramref name="kind"/>.</summary>
    public void Arrange(string kind)
    {
        switch (kind)
        {
            case "server unreachable":
                // Nothing listens: nginx is started on another port, and the launcher asks a closed one.
                _site.Publish("1.0.0");
                _assetUrl = $"https://127.0.0.1:{LauncherRunTests.ClosedLoopbackPort()}";
                break;
            case "file list not received":
                _site.Publish("1.0.0");
                File.Delete(_site.Server.ManifestPath("1.0.0"));
                break;
            case "version file refused":
                _site.Publish("1.0.0");
                using (var other = ContentSignature.Generate())
                {
                    _publicKey = _site.Combine("other.pub.pem");
                    File.WriteAllText(_publicKey, other.ExportPublicKeyPem());
                }
                break;
            case "launcher too old":
                File.WriteAllText(Path.Combine(_site.Content, "hotsync.json"), """{ "hotsync": "999.0.0" }""");
                _site.Publish("1.0.0");
                break;
            case "update busy":
                _site.Publish("1.0.0");
                Directory.CreateDirectory(_site.HotUpdateDirectory);
                _heldLock = new FileStream(Path.Combine(_site.HotUpdateDirectory, "update.lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
                // The launcher waits ten seconds for the other one before it gives up.
                _frames = 60 * 11;
                break;
            case "update not completed":
                _site.Publish("1.0.0");
                File.Delete(Path.Combine(_site.Server.StreamingAssets("1.0.0"), "Model.dll.bytes"));
                break;
            case "switch unfinished":
                _site.Publish("1.0.0");
                _faultPlan = "eacces@" + FirstMoveOfTheSwitch().ToString(CultureInfo.InvariantCulture);
                break;
            case "game files damaged":
                File.WriteAllText(Path.Combine(_site.Content, "Model.dll.bytes"), "not a module");
                _site.Publish("1.0.0");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Runs the launch in a window; returns the scene line it logged at exit and the screenshot.</summary>
    public (string Scene, PngImage Shot, string Output) Run(string kind)
    {
        var shot = _site.Combine("shot.png");
        var result = LauncherProcess.Run(
            ["--max-frames", _frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
             "--asset-url", _assetUrl ?? _site.Nginx.BaseUrl, "--trust-cert", _site.Nginx.CaCertificatePemPath,
             "--content-public-key", _publicKey, "--data-dir", _site.DataPath],
            TimeSpan.FromSeconds(90), needsDisplay: true,
            environment: new Dictionary<string, string?> { [FaultPoints.VariableName] = _faultPlan });
        Assert.True(result.ExitCode == 0, result.ToString());
        if (Environment.GetEnvironmentVariable(KeepVariable) is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, kind.Replace(' ', '-') + ".png"), overwrite: true);
        }
        var scene = Assert.Single(result.OutputLines, l => l.StartsWith("Scene at exit: ", StringComparison.Ordinal));
        return (scene, PngImage.Load(shot), result.ToString());
    }

    /// <summary>Red pixels in the status text's box of <paramref name="image"/>.</summary>
    public static int RedStatusPixels(PngImage image)
    {
        var scale = Math.Min(image.Width / DesignWidth, image.Height / DesignHeight);
        var x = (int)(((image.Width - (DesignWidth * scale)) / 2) + (s_status.X * scale));
        var y = (int)(((image.Height - (DesignHeight * scale)) / 2) + (s_status.Y * scale));
        return image.Count(x, y, (int)(s_status.W * scale), (int)(s_status.H * scale), p => p.R > 200 && p.G < 80 && p.B < 80);
    }

    /// <summary>
    /// The number of the counted disk step that moves the first staged file into place once the switch's
    /// journal is written, read from a traced run of the same launch in a data folder of its own.
    /// </summary>
    private long FirstMoveOfTheSwitch()
    {
        var result = LauncherProcess.Run(
            ["--headless", "--unpaced", "--max-frames", "600", "--asset-url", _site.Nginx.BaseUrl, "--trust-cert", _site.Nginx.CaCertificatePemPath,
             "--content-public-key", _publicKey, "--data-dir", _site.Combine("traced")],
            TimeSpan.FromSeconds(90), environment: new Dictionary<string, string?> { [FaultPoints.VariableName] = "trace" });
        var steps = result.StandardError.Split('\n')
            .Where(l => l.StartsWith(FaultPoints.TracePrefix, StringComparison.Ordinal)).ToList();
        var journal = steps.FindIndex(l => l.Contains(" -> ", StringComparison.Ordinal) && l.TrimEnd().EndsWith("/update.journal", StringComparison.Ordinal));
        Assert.True(journal >= 0, result.ToString());
        var move = steps.FindIndex(journal + 1, l => l.Contains(" -> ", StringComparison.Ordinal) && l.Contains("/update.staging/", StringComparison.Ordinal));
        Assert.True(move >= 0, result.ToString());
        var number = steps[move][FaultPoints.TracePrefix.Length..].Split(' ', 2)[0];
        return long.Parse(number, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        _heldLock?.Dispose();
        _site.Dispose();
    }
}

/*
 * Starts the built launcher as a separate process with one command line after another and checks
 * what can be seen from outside: the exit code, the lines on standard output and error, and the
 * files left in the data folder. Each test hands its arguments to LauncherProcess.Run and makes
 * its checks on the result that comes back. A launch that cannot reach a server still exits with
 * 0, a window without a usable display gives 1, and an unusable command line gives 2. No test here
 * needs a server: runs are offline, stop before any download, or aim at a port from
 * ClosedLoopbackPort.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests;

/// <summary>The real launcher executable, headless, from the command line to its exit code.</summary>
public sealed class LauncherRunTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so every case starts with
    /// its own folder. The checks that preferences.json is missing depend on that, since a file
    /// from another run would fail them.
    /// </summary>
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Run_OfflineHeadlessThirtyFrames_EndsOnNoInternetAndExitsZero()
    {
        // Without --unpaced the run goes on to its frame cap even though nothing more can happen
        // offline, which is why the count checked below is exactly 30.
        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "30", "--data-dir", _data.Path], s_timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Frames run: 30", result.OutputLines);
        // Assert.Single fails on no match as well as on several, and returns the one line it found
        // for the checks that follow.
        var scene = Assert.Single(result.OutputLines, l => l.StartsWith("Scene at exit: ", StringComparison.Ordinal));
        Assert.Contains("n3=\"No Internet\"", scene, StringComparison.Ordinal);
        Assert.Contains("n1=0/100", scene, StringComparison.Ordinal);
        Assert.False(File.Exists(_data.Combine("preferences.json")), "no frame count is stored without a network");
    }

    [Fact]
    public void Run_HeadlessTwoHundredFramesServerUnreachable_StopsTheBarSaysWhyAndStaysOnLoadingScreen()
    {
        // Plain HTTP is accepted here because the address is loopback;
        // Run_UnusableCommandLine_ExitsTwoNamingTheProblem shows it refused for 203.0.113.7.
        var assetUrl = $"http://127.0.0.1:{ClosedLoopbackPort()}";

        var result = LauncherProcess.Run(["--headless", "--max-frames", "200", "--asset-url", assetUrl, "--data-dir", _data.Path, "--allow-unsigned"], s_timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Frames run: 200", result.OutputLines);
        var scene = Assert.Single(result.OutputLines, l => l.StartsWith("Scene at exit: ", StringComparison.Ordinal));
        // Only the loading object is in the scene: nothing entered the game.
        Assert.StartsWith("Scene at exit: Loading[", scene, StringComparison.Ordinal);
        // A second object would follow the first one's closing bracket and a comma, so together
        // with the prefix check this leaves Loading alone in the scene.
        Assert.DoesNotContain("], ", scene, StringComparison.Ordinal);
        // The refused connection stops the launch within its first frames: the bar stands there, the reason beneath it.
        Assert.DoesNotContain("n1=100/100", scene, StringComparison.Ordinal);
        Assert.Contains("n3=\"Cannot reach the update server\"", scene, StringComparison.Ordinal);
        Assert.False(File.Exists(_data.Combine("preferences.json")), "the frame count is stored only when the game was entered");
        // The log file under the data folder holds the same run.
        var log = File.ReadAllText(Directory.GetFiles(_data.Combine("Logs"), "launcher*.log").Single());
        // Searched as part of the text, not as a whole line, because a log line carries its time
        // and level before the message. Single has already failed the test if there was no
        // launcher log or more than one.
        Assert.Contains("Frames run: 200", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Run_Unpaced_EndsAsSoonAsTheLaunchCannotGoOnAndStoresNoFrameCount(bool offline)
    {
        string[] network = offline
            ? ["--offline"]
            : ["--asset-url", $"http://127.0.0.1:{ClosedLoopbackPort()}", "--allow-unsigned"];

        // The cap is set far out of reach, so a launcher that kept running instead of stopping by
        // itself would give itself away by its frame count.
        var result = LauncherProcess.Run(["--headless", "--unpaced", "--max-frames", "100000", "--data-dir", _data.Path, .. network], s_timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Cuts the label off the line, so "Frames run: 3" leaves "3"; anything but a number after
        // the label makes the parse throw and the test fail.
        var frames = int.Parse(Assert.Single(result.OutputLines, l => l.StartsWith("Frames run: ", StringComparison.Ordinal))["Frames run: ".Length..],
            System.Globalization.CultureInfo.InvariantCulture);
        // Offline, the first frame shows "No Internet" and nothing more can happen; a refused connection
        // ends the update within a few frames (as soon as the first, when it is refused at once). Either
        // way, far before the cap.
        Assert.InRange(frames, 1, 1000);
        Assert.StartsWith("Scene at exit: Loading[", Assert.Single(result.OutputLines, l => l.StartsWith("Scene at exit: ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.False(File.Exists(_data.Combine("preferences.json")));
    }

    [Fact]
    public void Run_UnpacedWithAWindow_ExitsTwoSayingItNeedsHeadless()
    {
        // Leaving out --headless asks for a window, which is what --unpaced clashes with. The code
        // must be 2, for the command line, and not the 1 of a display that cannot be used.
        var result = LauncherProcess.Run(["--unpaced", "--offline", "--data-dir", _data.Path], s_timeout);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--unpaced runs headless frames only", result.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--asset-url", "http://203.0.113.7/assets", "plain HTTP")]
    [InlineData("--asset-url", "ftp://127.0.0.1/assets", "not an absolute https://")]
    [InlineData("--max-frames", "0", "positive whole number")]
    [InlineData("--download-concurrency", "0", "--download-concurrency needs a positive whole number")]
    [InlineData("--download-concurrency", "many", "--download-concurrency needs a positive whole number")]
    [InlineData("--bogus", null, "Unknown argument")]
    [InlineData("--trust-cert", "/nonexistent/ca.pem", "not a readable PEM certificate")]
    [InlineData("--content-public-key", "/nonexistent/content.pub.pem", "cannot be read")]
    public void Run_UnusableCommandLine_ExitsTwoNamingTheProblem(string option, string? value, string expected)
    {
        // A null value means the option stands alone: "--bogus" gives one argument, while
        // "--max-frames" with "0" gives two.
        string[] args = value is null ? [option] : [option, value];

        var result = LauncherProcess.Run([.. args, "--headless", "--data-dir", _data.Path], s_timeout);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public void Run_Help_PrintsTheOptionsWhereTheSettingsAreReadAndTheDefaultsAndExitsZero(params string[] args)
    {
        // Pointing XDG_DATA_HOME at a folder that does not exist yet makes the default data folder
        // predictable and lets the last check prove that help created nothing.
        var xdg = _data.Combine("xdg");
        var settingsPath = Path.Combine(Path.GetDirectoryName(LauncherProcess.ExecutablePath)!, "StreamingAssets", "settings.json");

        var result = LauncherProcess.Run(args, s_timeout, environment: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg });

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal("", result.StandardError);
        Assert.StartsWith("usage: launcher [options]", result.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("--data-dir DIR", result.StandardOutput, StringComparison.Ordinal);
        // The line break at the end pins where the path stops; without it a longer path with the
        // same beginning would pass too.
        Assert.Contains($"settings: {settingsPath}\n", result.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("asset server: https://127.0.0.1:8443 (AssetURL; the compiled default is https://127.0.0.1:8443)", result.OutputLines);
        Assert.Contains($"data folder:  {Path.Combine(xdg, "HotSync")} (DataPath names none: the per-user folder, $XDG_DATA_HOME/HotSync)", result.OutputLines);
        Assert.False(Directory.Exists(xdg), "help makes no folder");
    }

    [Fact]
    public void Run_HelpOfALauncherWhoseSettingsNameAServerAndAFolder_ShowsThem()
    {
        // The test overwrites settings.json beside the executable, so it works on a copy and
        // leaves the built launcher that the other tests run unchanged.
        var launcher = LauncherProcess.CopyTo(_data.Combine("launcher"));
        var settingsPath = Path.Combine(Path.GetDirectoryName(launcher)!, "StreamingAssets", "settings.json");
        File.WriteAllText(settingsPath, $$"""{ "assetURL": "https://assets.example.test/game", "dataPath": "{{_data.Combine("player")}}" }""");

        var result = LauncherProcess.Run(["--help"], s_timeout, executable: launcher);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"settings: {settingsPath}", result.OutputLines);
        Assert.Contains("asset server: https://assets.example.test/game (AssetURL; the compiled default is https://127.0.0.1:8443)", result.OutputLines);
        Assert.Contains($"data folder:  {_data.Combine("player")} (DataPath)", result.OutputLines);
    }

    [Fact]
    public void Run_TrustCertWithAPemRoot_StartsNormally()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=HotSync test root", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as a certificate authority, with no limit on path length, and the
        // extension as critical.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        // Validity starts a day back, so the certificate is already valid when the launcher reads
        // it.
        using var root = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pem = _data.Combine("root.pem");
        File.WriteAllText(pem, root.ExportCertificatePem());

        // Offline nothing connects, so this covers reading and accepting the PEM file, not a TLS
        // handshake that uses it.
        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--trust-cert", pem, "--data-dir", _data.Path], s_timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
    }

    /// <summary>
    /// One row is for a missing display name, the other for a name that is set but has no X server
    /// expected behind it; each must give its own message.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "cannot be opened")]
    public void Run_WindowWithoutUsableDisplay_ExitsOneSayingSo(string? display, string expected)
    {
        var result = LauncherProcess.Run(["--max-frames", "5", "--data-dir", _data.Path], s_timeout,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains(expected, result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>A loopback port nothing listens on: bound once by the system, then released.</summary>
    internal static int ClosedLoopbackPort()
    {
        // Port 0 lets the system choose a free port. The number has to be read between Start and
        // Stop, because only a started listener reports the port it was given.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

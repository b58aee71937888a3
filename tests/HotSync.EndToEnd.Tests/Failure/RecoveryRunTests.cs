using HotSync.EndToEnd.Tests.Game;
using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Failure;

/// <summary>
/// The recovery settings of a shipped game, end to end against nginx over HTTPS that is stopped and then
/// started again: a launcher copy whose app package's settings turn one on, beside the built launcher
/// without them.
/// </summary>
public sealed class RecoveryRunTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    [Fact]
    public void PlayInstalled_ServerStoppedThenStartedAgain_PlaysTheInstalledVersionUntilTheServerIsBackThenUpdates()
    {
        _site.Publish("1.0.0");
        Assert.True(_site.Launch().EnteredGame);
        var launcher = LauncherWithSettings("""{ "playInstalledWhenServerUnreachable": true }""");
        _site.Nginx.Pause();
        _site.Publish("1.0.1");

        // In a window, shot a second after the game was entered: a small line over the game says what plays.
        var unreachable = RunInWindow(launcher, "installed-version-plays");
        Assert.Contains("hello: entered game", unreachable.Lines);
        Assert.Contains("The update server cannot be reached: the installed version 1.0.0 plays", unreachable.Lines);
        // The view is still up at 60 frames (its bar fills at 108); the strip over the game goes after 6 s,
        // which a machine under load may reach by then.
        Assert.Contains(unreachable.Lines, l => l.StartsWith("Scene at exit: Loading[", StringComparison.Ordinal)
            && l.Contains("note=\"Offline: playing the installed version 1.0.0\"", StringComparison.Ordinal)
            && l.Contains("], Hello", StringComparison.Ordinal));
        Assert.Empty(unreachable.Downloaded);

        // No network at all counts as unreachable too.
        var offline = Run(launcher, "--offline");
        Assert.True(EnteredWithNote(offline), offline.ToString());
        Assert.Contains("No network: the installed version 1.0.0 plays", offline.Lines);

        // Without the setting the launch stops and says why, as before.
        var plain = Run(null);
        Assert.True(plain.StillLoading, plain.ToString());
        Assert.Contains(plain.Lines, l => l.StartsWith("Scene at exit: Loading[", StringComparison.Ordinal) && l.Contains("n3=\"Cannot reach the update server\"", StringComparison.Ordinal));

        _site.Nginx.Resume();
        var back = Run(launcher);
        Assert.True(back.EnteredGame, back.ToString());
        Assert.DoesNotContain(back.Lines, l => l.Contains("the installed version 1.0.0 plays", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(_site.Server.ManifestPath("1.0.1")), _site.LocalBytes("MD5.txt"));

        // A version file that the key does not verify (one byte changed before its signature) counts as well.
        var versionFile = _site.Server.VersionFilePath;
        File.WriteAllBytes(versionFile, [(byte)' ', .. File.ReadAllBytes(versionFile)]);
        var refused = Run(launcher);
        Assert.True(EnteredWithNote(refused), refused.ToString());
        Assert.Contains("The server's version file cannot be verified: the installed version 1.0.1 plays", refused.Lines);
    }

    [Fact]
    public void PlayInstalled_InstalledVersionChangedOnDisk_IsNotPlayedAndTheLaunchSaysWhy()
    {
        _site.Publish("1.0.0");
        Assert.True(_site.Launch().EnteredGame);
        var launcher = LauncherWithSettings("""{ "playInstalledWhenServerUnreachable": true }""");
        _site.Nginx.Pause();
        var manifest = Path.Combine(_site.HotUpdateDirectory, "MD5.txt");
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"1.0.0\"", "\"1.0.9\"", StringComparison.Ordinal));

        var launch = Run(launcher);

        Assert.True(launch.StillLoading, launch.ToString());
        Assert.Contains(launch.Lines, l => l.StartsWith("The update server cannot be reached, and no installed version can be played instead: MD5.txt does not match its stored signature", StringComparison.Ordinal));
    }

    [Fact]
    public void Retry_ServerStoppedThenStartedAgain_TheLaunchTriedAgainEntersTheGame()
    {
        _site.Publish("1.0.0");
        var launcher = LauncherWithSettings("""{ "retryAfterFailureSeconds": 1 }""");
        _site.Nginx.Pause();
        string[] args = [.. _site.Arguments(60 * 60, unpaced: false)];
        using var session = new LauncherSession(args, display: null, executable: launcher);

        session.WaitFor("The launch stopped (Cannot reach the update server): it is tried again in 1 s, or at once on a key or a click", s_timeout);
        _site.Nginx.Resume();

        session.WaitFor("hello: entered game", s_timeout);
        Assert.Contains("The launch is tried again", session.Lines);
        Assert.True(File.Exists(Path.Combine(_site.HotUpdateDirectory, "MD5.txt")), session.ToString());
        session.Kill();
    }

    /// <summary>The game took over; the note that the installed version plays may still be over it.</summary>
    private static bool EnteredWithNote(Launch launch) =>
        launch.Lines.Contains("hello: entered game")
        && (launch.Lines.Contains("Scene at exit: Hello, PlayingInstalledNote") || launch.Lines.Contains("Scene at exit: Hello"));

    /// <summary>A copy of the launcher whose app package's settings file holds <paramref name="settings"/>.</summary>
    private string LauncherWithSettings(string settings)
    {
        var launcher = LauncherProcess.CopyTo(_site.Combine("launcher"));
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(launcher)!, "StreamingAssets", "settings.json"), settings);
        return launcher;
    }

    /// <summary>Runs <paramref name="launcher"/> in a window for 60 frames, before its bar is full; keeps the screenshot as <see cref="FailureScreen"/> does.</summary>
    private Launch RunInWindow(string launcher, string name)
    {
        var shot = _site.Combine(name + ".png");
        string[] args = ["--max-frames", "60", "--screenshot", shot, "--asset-url", _site.Nginx.BaseUrl, "--trust-cert", _site.Nginx.CaCertificatePemPath,
            "--content-public-key", _site.PublicKeyPath, "--data-dir", _site.DataPath];
        var result = LauncherProcess.Run(args, s_timeout, needsDisplay: true, executable: launcher);
        Assert.True(result.ExitCode == 0, result.ToString());
        if (Environment.GetEnvironmentVariable(FailureScreen.KeepVariable) is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return new Launch(result);
    }

    private Launch Run(string? launcher, params string[] extra)
    {
        var result = LauncherProcess.Run([.. _site.Arguments(400), .. extra], s_timeout, executable: launcher);
        Assert.True(result.ExitCode == 0, result.ToString());
        return new Launch(result);
    }
}

using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Graphics;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;

namespace HotSync.Launcher.Hosting;

/// <summary>The launcher executable: reads its settings, opens the window (or not) and runs the first scene.</summary>
public static class LauncherHost
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <summary>Exit code for a command line or settings file that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>Exit code when the launcher could not start (no display, unreadable app package).</summary>
    public const int StartFailure = 1;

    /// <summary>The app package's settings file.</summary>
    public static string SettingsPath => Path.Combine(Application.StreamingAssetsPath, LauncherSettings.FileName);

    /// <summary>The options this executable takes: a player build's help leaves out the developer switches it refuses.</summary>
    private static string Usage => PlayerBuild.Current ? PlayerBuild.WithoutDeveloperSwitches(LaunchOptions.Usage) : LaunchOptions.Usage;

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            Console.WriteLine(LaunchHelp.Defaults(SettingsPath));
            return 0;
        }
        LaunchOptions options;
        LauncherSettings settings;
        string dataFolderSource;
        try
        {
            if (PlayerBuild.Current)
            {
                PlayerBuild.RefuseDeveloperSwitches(args);
            }
            options = LaunchOptions.Parse(args);
            if (!PlayerBuild.Current)
            {
                FaultPlanSetting.InstallFromEnvironment();
            }
            var fromPackage = LauncherSettings.Load(SettingsPath);
            settings = options.ApplyTo(fromPackage).Validated();
            if (PlayerBuild.Current)
            {
                settings = PlayerBuild.FloorCheckInterval(settings, options.CheckUpdatesEverySeconds);
            }
            dataFolderSource = options.DataDir is not null ? "--data-dir"
                : fromPackage.DataPath is not null ? $"DataPath in {SettingsPath}"
                : "The data folder";
            ContentTrust.Current = ContentTrust.From(settings);
            if (options.TrustCertPath is not null)
            {
                HttpRequest.TrustRootCertificate(LoadCertificate(options.TrustCertPath));
            }
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine("launcher: " + ex.Message);
            Console.Error.WriteLine(Usage);
            return UsageError;
        }

        Application.Configure(settings.ApplicationIdentifier, settings.DataPath, options.Offline);
        try
        {
            DataFolder.Prepare(Application.PersistentDataPath, dataFolderSource);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine("launcher: " + ex.Message);
            return UsageError;
        }
        // From here on nothing below the data folder is written or read through a link: the log folder is the first.
        HotSync.Platform.IO.FileOperations.ConfineTo(Application.PersistentDataPath);
        Application.ConfigureAssetServer(settings.AssetURL, settings.Platform);
        LauncherSettings.Current = settings;
        if (settings.UpdateCheckSeconds is not null)
        {
            // A version found while playing is entered in place: the game code must be unloadable from the first load on.
            LiveReload.Enable();
        }
        HttpRequest.DefaultSettings = settings.Timeouts.ApplyTo(HttpRequest.DefaultSettings);
        Application.CheckDataFolderWritable();
        try
        {
            ConfigureLogFile(Path.Combine(Application.PersistentDataPath, "Logs", "launcher.log"));
            LogContentTrust(ContentTrust.Current);
            LogRaisedCheckInterval(settings, options);
            return RunScene(options);
        }
        catch (Exception ex) when (ex is WindowUnavailableException or IOException or UnauthorizedAccessException
            or HotSync.Platform.UI.UIPackageException)
        {
            EngineLog.Error("launcher: " + ex.Message);
            return StartFailure;
        }
        finally
        {
            EngineLog.Shutdown();
        }
    }

    private static int RunScene(LaunchOptions options)
    {
        using IFrameHost host = options.Headless
            ? new HeadlessHost(WindowWidth, WindowHeight)
            : new WindowHost(WindowWidth, WindowHeight, LauncherSettings.Current.Branding.Title ?? "HotSync");
        Canvas.DefaultFont = FirstScene.PackageFont();
        var loading = FirstScene.Build().GetBehaviour<Loading>()!;

        var loop = new FrameLoop(host);
        var frames = options.Unpaced ? RunUntilLaunchEnds(loop, loading, options.MaxFrames) : loop.Run(options.MaxFrames);
        FrameLoop.NotifyQuit();
        if (options.ScreenshotPath is not null)
        {
            loop.Capture(options.ScreenshotPath);
            EngineLog.Info("Screenshot written to " + Path.GetFullPath(options.ScreenshotPath));
        }
        EngineLog.Info($"Frames run: {frames}");
        EngineLog.Info(FirstScene.Describe());
        return 0;
    }

    /// <summary>
    /// Runs frames back to back until the launch has closed its view over the entered game or cannot
    /// go on, or <paramref name="maxFrames"/> have run; returns the frames run.
    /// </summary>
    internal static int RunUntilLaunchEnds(FrameLoop loop, Loading loading, int? maxFrames) => loop.RunUnpaced(
        finished: () => loading.Progress is LaunchProgress.Closed or LaunchProgress.Stopped,
        // Once the game is entered only the bar is left to fill, and it fills a step per frame.
        busy: () => loading.Progress == LaunchProgress.Entered,
        maxFrames);

    /// <summary>
    /// Adds the log file to the console log. A data folder that cannot be written (read-only, full)
    /// must not keep the installed game from starting: the log then stays on the console only.
    /// </summary>
    private static void ConfigureLogFile(string path)
    {
        try
        {
            EngineLog.Configure(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The log file {path} cannot be written ({ex.Message}); the log goes to the console only");
        }
    }

    // The fingerprint lets a publisher see which key a build checks against (hotsync prints the same one).
    private static void LogContentTrust(ContentTrust trust)
    {
        if (trust.Key is not null)
        {
            EngineLog.Info("Content key fingerprint: " + trust.Key.PublicKeyFingerprint);
        }
        else if (trust.AllowUnsigned)
        {
            EngineLog.Warning("Unsigned downloaded code is allowed (--allow-unsigned): for local work only");
        }
    }

    private static void LogRaisedCheckInterval(LauncherSettings settings, LaunchOptions options)
    {
        if (settings.UpdateCheckRaisedFrom is not { } asked)
        {
            return;
        }
        // A player build raises the command line's value as well (a developer build takes it as given).
        var where = options.CheckUpdatesEverySeconds is null
            ? FormattableString.Invariant($"UpdateCheckSeconds {asked} in {SettingsPath}")
            : FormattableString.Invariant($"--check-updates-every {asked}");
        EngineLog.Warning(FormattableString.Invariant(
            $"{where} is below the floor of {LauncherSettings.UpdateCheckFloorSeconds} s: the game checks for updates every {settings.UpdateCheckSeconds} s"));
    }

    private static X509Certificate2 LoadCertificate(string path)
    {
        try
        {
            return X509Certificate2.CreateFromPem(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new SettingsException($"--trust-cert: {path} is not a readable PEM certificate: {ex.Message}", ex);
        }
    }
}

/*
 * Turns the argument list into an immutable record of what was asked for, then lays that over the
 * settings read from the file. LauncherHost.Run calls Parse first, passes the loaded settings to
 * ApplyTo and validates the result afterwards. A nullable property left null means the option was
 * not given, so a matching settings entry stays as it was. Options about the process rather than
 * the settings, such as the frame limit or the screenshot, bypass ApplyTo and are read by the
 * host. Bad input ends in a SettingsException.
 */
using System.Globalization;

namespace HotSync.Launcher.Hosting;

/// <summary>The launcher's command line, for development and tests.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Written by hand apart from the switch in Parse, so a new option has to be added in both
    /// places. --help and -h are listed here but answered by LauncherHost.Run before parsing; Parse
    /// itself would reject them as unknown.
    /// </summary>
    public const string Usage = """
        usage: launcher [options]
          --asset-url URL       asset server base location (https://, or http:// on loopback)
          --allow-unsigned      run unsigned downloaded code when no content key is set (local work only)
          --content-public-key PEM
                                check downloaded content against this public key (PEM file)
          --data-dir DIR        use DIR as the persistent data folder
          --connect-timeout S   longest wait for a server connection, in seconds
          --headers-timeout S   longest wait for a response's headers, in seconds
          --idle-timeout S      longest gap without body bytes, in seconds
          --overall-timeout S   longest a whole request may take, in seconds
          --download-concurrency N
                                up to N file downloads of an update at once (default 1)
          --download-retries N  continue a file transfer cut part way up to N times within
                                the launch (default 0: the next launch continues it)
          --chunked-downloads   build changed files from chunks: those installed files hold and
                                those downloaded (where the version has a chunk index)
          --headless            run without a window
          --max-frames N        exit with code 0 after N frames
          --unpaced             run frames back to back and exit with code 0 once the game is
                                entered and the loading view closed, or the launch cannot go on
                                (tests; needs --headless)
          --offline             report the network as not reachable
          --screenshot PATH     write the last frame as a PNG at exit (window only)
          --trust-cert PEM      also trust this root certificate for HTTPS
          --check-updates-every S
                                once the game runs, look for a newer version every S seconds
                                (fractions allowed, e.g. 0.5 while developing) and enter it in place
          --follow-dev-server   with --check-updates-every: check the moment "hotsync serve" has a new
                                version, and draw the developer's loop's build errors over the game
          --help, -h            print this help, where the settings are read from and what they hold
        """;

    public string? AssetUrl { get; init; }
    /// <summary>
    /// Not nullable, and ApplyTo copies it as it is: false replaces whatever the settings object
    /// held, so only the command line can turn this on.
    /// </summary>
    public bool AllowUnsigned { get; init; }
    /// <summary>
    /// Parse keeps just the path; the file is read in ApplyTo, which is where an unreadable one
    /// fails.
    /// </summary>
    public string? ContentPublicKeyPath { get; init; }
    /// <summary>
    /// Whether this is null also decides which source LauncherHost names when the data folder
    /// cannot be prepared.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// At least 1 when given by Parse, since PositiveCount refuses 0.
    /// </summary>
    public int? MaxFrames { get; init; }
    /// <summary>
    /// Has no settings entry: the host hands it to Application.Configure.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>Frames back to back, ending with the launch (tests): see <see cref="Usage"/>.</summary>
    public bool Unpaced { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? TrustCertPath { get; init; }

    /// <summary>Seconds between in-session update checks; replaces UpdateCheckSeconds of the settings file, without its floor.</summary>
    public double? CheckUpdatesEverySeconds { get; init; }
    /// <summary>Follow the development server (long-polls of "hotsync serve"); needs <see cref="CheckUpdatesEverySeconds"/>.</summary>
    public bool FollowDevServer { get; init; }

    /// <summary>Downloads at once during an update; replaces the settings file's entry when given.</summary>
    public int? DownloadConcurrency { get; init; }

    /// <summary>How often a cut transfer is continued within the launch; replaces the settings file's entry when given.</summary>
    public int? DownloadRetries { get; init; }

    /// <summary>Chunked downloads for this launch; replaces the settings file's entry when given.</summary>
    public bool ChunkedDownloads { get; init; }

    /// <summary>Time-outs given on the command line; they replace those of the settings file.</summary>
    public HttpTimeouts Timeouts { get; init; } = new();

    /// <summary>Parses <paramref name="args"/>; fails with <see cref="SettingsException"/> naming the bad argument.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Each arm returns a copy with one property changed, so a repeated option keeps its
            // last value. Arms that take a value move i onto it, and the loop's own step then
            // passes it: in "--max-frames 5 --offline", i goes from 0 to 1 inside Value and to 2
            // by the loop. The time-out arms copy the nested record too, so that several of them
            // add up. Names match exactly, so "--max-frames=5" is unknown.
            options = arg switch
            {
                "--asset-url" => options with { AssetUrl = Value(args, ref i) },
                "--allow-unsigned" => options with { AllowUnsigned = true },
                "--content-public-key" => options with { ContentPublicKeyPath = Value(args, ref i) },
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--headless" => options with { Headless = true },
                "--max-frames" => options with { MaxFrames = PositiveCount(arg, Value(args, ref i)) },
                "--offline" => options with { Offline = true },
                "--unpaced" => options with { Unpaced = true },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--trust-cert" => options with { TrustCertPath = Value(args, ref i) },
                "--check-updates-every" => options with { CheckUpdatesEverySeconds = Seconds(args, ref i) },
                "--follow-dev-server" => options with { FollowDevServer = true },
                "--connect-timeout" => options with { Timeouts = options.Timeouts with { ConnectSeconds = Seconds(args, ref i) } },
                "--headers-timeout" => options with { Timeouts = options.Timeouts with { HeadersSeconds = Seconds(args, ref i) } },
                "--idle-timeout" => options with { Timeouts = options.Timeouts with { IdleReadSeconds = Seconds(args, ref i) } },
                "--chunked-downloads" => options with { ChunkedDownloads = true },
                "--download-concurrency" => options with { DownloadConcurrency = PositiveCount(arg, Value(args, ref i)) },
                "--download-retries" => options with { DownloadRetries = Count(arg, Value(args, ref i)) },
                "--overall-timeout" => options with { Timeouts = options.Timeouts with { OverallSeconds = Seconds(args, ref i) } },
                _ => throw new SettingsException($"Unknown argument '{arg}'."),
            };
        }
        // Combinations are checked only once all arguments are read, so the order in which the
        // options were given does not matter.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            throw new SettingsException("--screenshot needs a window; it cannot be combined with --headless.");
        }
        if (options.FollowDevServer && options.CheckUpdatesEverySeconds is null)
        {
            // It only runs the in-session checks early: without them there is nothing to run.
            throw new SettingsException("--follow-dev-server runs the in-session update checks early; give --check-updates-every as well.");
        }
        if (options.Unpaced && !options.Headless)
        {
            // A window shows frames to someone: they stay paced.
            throw new SettingsException("--unpaced runs headless frames only; give --headless as well.");
        }
        return options;
    }

    /// <summary>The settings with this command line's replacements applied; reads the key file when one is given.</summary>
    /// <exception cref="SettingsException">The key file cannot be read.</exception>
    public LauncherSettings ApplyTo(LauncherSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // "??" tests for null, not for zero: --download-retries 0 replaces a 5 from the file.
        // Time-outs merge one by one through With. ChunkedDownloads is or-ed, so the command line
        // can switch it on but not off, while FollowDevServer comes from the command line alone.
        return settings with
        {
            AssetURL = AssetUrl ?? settings.AssetURL,
            AllowUnsigned = AllowUnsigned,
            ContentPublicKey = ContentPublicKeyPath is null ? settings.ContentPublicKey : ReadKeyFile(ContentPublicKeyPath),
            DataPath = DataDir ?? settings.DataPath,
            Timeouts = settings.Timeouts.With(Timeouts),
            UpdateCheckSeconds = CheckUpdatesEverySeconds ?? settings.UpdateCheckSeconds,
            // The file's value that was raised no longer counts once the command line gives its own.
            UpdateCheckRaisedFrom = CheckUpdatesEverySeconds is null ? settings.UpdateCheckRaisedFrom : null,
            FollowDevServer = FollowDevServer,
            DownloadConcurrency = DownloadConcurrency ?? settings.DownloadConcurrency,
            DownloadRetries = DownloadRetries ?? settings.DownloadRetries,
            ChunkedDownloads = ChunkedDownloads || settings.ChunkedDownloads,
        };
    }

    /// <summary>
    /// Turns the expected read failures, a missing file among them, into the exception that
    /// LauncherHost reports as a usage error. The text is returned as read; whether it holds a key
    /// is not checked here.
    /// </summary>
    private static string ReadKeyFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"--content-public-key: {path} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Expects i at the option and leaves it at the value, which Parse's loop relies on. An empty
    /// argument counts as missing.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            // i has not moved yet, so args[i] still names the option.
            throw new SettingsException($"{args[i]} needs a value.");
        }
        return args[++i];
    }

    private static double Seconds(IReadOnlyList<string> args, ref int i)
    {
        // Taken before Value moves i; read afterwards, args[i] would be the value, and the error
        // for "--idle-timeout abc" would name "abc" as the option.
        var option = args[i];
        // ParseSeconds accepts digits with an optional decimal point, above 0 and up to 86400:
        // "0.5" passes, "-1" and "1e3" do not.
        return HttpTimeouts.ParseSeconds(option, Value(args, ref i));
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", " 5" and "1,000" are refused in every locale.
    /// A number too large for an int, such as 2147483648, fails to parse and gets the same message;
    /// 0 parses and is stopped by the second test.
    /// </summary>
    private static int PositiveCount(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0
            ? count
            : throw new SettingsException($"{option} needs a positive whole number, not '{text}'.");

    /// <summary>
    /// No range test is needed: without a sign allowed, a parsed number cannot be negative, and 0
    /// is valid here.
    /// </summary>
    private static int Count(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            ? count
            : throw new SettingsException($"{option} needs a whole number of 0 or more, not '{text}'.");
}

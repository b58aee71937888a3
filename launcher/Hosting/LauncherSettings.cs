using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using HotSync.Platform.App;
using HotSync.Platform.Security;

namespace HotSync.Launcher.Hosting;

/// <summary>
/// The launcher's settings: the asset server, its platform folder, the application identifier,
/// the data folder, the requests' time-outs and the public key that downloaded content must be signed with. They come from "settings.json" in the app package, each missing entry
/// taking its compiled default, and the command line may replace some of them.
/// </summary>
public sealed record LauncherSettings
{
    public const string FileName = "settings.json";

    /// <summary>Compiled default of <see cref="AssetURL"/>: a server on this machine.</summary>
    public const string DefaultAssetURL = "https://127.0.0.1:8443";

    public const string DefaultPlatform = "Android";

    public const string DefaultApplicationIdentifier = "com.hotsync.game";

    /// <summary>
    /// The shortest interval of in-session update checks that the settings file may set: a shipped
    /// package reaches every player, and a player base polling every second would be millions of
    /// requests a second.
    /// </summary>
    public const double UpdateCheckFloorSeconds = 60;

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The settings in force; the defaults until the host replaces them at start-up.</summary>
    public static LauncherSettings Current { get; set; } = new();

    /// <summary>Base location of the asset server: absolute, HTTPS (plain HTTP on loopback only), no trailing "/".</summary>
    public string AssetURL { get; init; } = DefaultAssetURL;

    /// <summary>The platform folder on the asset server.</summary>
    public string Platform { get; init; } = DefaultPlatform;

    public string ApplicationIdentifier { get; init; } = DefaultApplicationIdentifier;

    /// <summary>The persistent data folder; null: the platform's per-user folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>The requests' time-outs; each one not given keeps the HTTP layer's default.</summary>
    public HttpTimeouts Timeouts { get; init; } = new();

    /// <summary>
    /// How many file downloads an update runs at once, at least 1. With 1 they run one after another;
    /// with more, the log, the outcome and the installed files stay those of one at a time.
    /// </summary>
    public int DownloadConcurrency { get; init; } = 1;

    /// <summary>
    /// How often a file transfer cut part way (the connection lost or stalled mid-body) is continued from
    /// where it stopped within the same launch; 0 (the default): a cut transfer is a failed download, and
    /// the next launch continues it.
    /// </summary>
    public int DownloadRetries { get; init; }

    /// <summary>
    /// The content-signing public key (PEM, "-----BEGIN PUBLIC KEY-----"); null: none, and then
    /// downloaded code is refused unless <see cref="AllowUnsigned"/> is set.
    /// </summary>
    public string? ContentPublicKey { get; init; }

    /// <summary>
    /// Seconds between the checks for a newer version once the game runs; null: no checks (the launch
    /// alone updates). From the settings file at least <see cref="UpdateCheckFloorSeconds"/> (a lower
    /// value is raised to it, see <see cref="UpdateCheckRaisedFrom"/>); the command line may set any
    /// positive number.
    /// </summary>
    public double? UpdateCheckSeconds { get; init; }

    /// <summary>The settings file's UpdateCheckSeconds when it was below the floor and raised to it; null otherwise.</summary>
    [JsonIgnore]
    public double? UpdateCheckRaisedFrom { get; init; }

    /// <summary>
    /// A developer setting, from the command line only: lets a launcher without a content key run
    /// unsigned downloaded code. Never read from the settings file, so no package can ship it on.
    /// </summary>
    [JsonIgnore]
    public bool AllowUnsigned { get; init; }

    /// <summary>
    /// A developer setting, from the command line only (--follow-dev-server): follow the development
    /// server for new versions and build errors. Never read from the settings file.
    /// </summary>
    [JsonIgnore]
    public bool FollowDevServer { get; init; }

    /// <summary>The game's title, subtitle and colours of the loading screen ("branding"); empty: the view's own.</summary>
    public LauncherBranding Branding { get; init; } = new();

    /// <summary>The longest wait between two tries of a launch that keeps failing (<see cref="RetryAfterFailureSeconds"/>).</summary>
    public const double MaxRetrySeconds = 300;

    /// <summary>
    /// Seconds after a failed launch before it is tried again, doubled after each further failure up to
    /// <see cref="MaxRetrySeconds"/>; a key or a click tries at once. Null: a failed launch stays as it is.
    /// </summary>
    public double? RetryAfterFailureSeconds { get; init; }

    /// <summary>
    /// When the server cannot be reached (no network either) or its version file cannot be verified,
    /// enter the installed version if a whole, signed one is there, rather than stop.
    /// </summary>
    public bool PlayInstalledWhenServerUnreachable { get; init; }

    /// <summary>
    /// Reads the settings file at <paramref name="path"/>; a missing file gives the compiled
    /// defaults. Fails with <see cref="SettingsException"/> on a file that cannot be used.
    /// </summary>
    public static LauncherSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            return new LauncherSettings();
        }
        LauncherSettings? read;
        try
        {
            read = JsonSerializer.Deserialize<LauncherSettings>(File.ReadAllText(path), s_options);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file {path} cannot be read: {ex.Message}", ex);
        }
        if (read is null)
        {
            throw new SettingsException($"Settings file {path} holds no settings object.");
        }
        // An entry given as null or blank keeps its compiled default.
        var defaults = new LauncherSettings();
        return read with
        {
            AssetURL = Blank(read.AssetURL) ? defaults.AssetURL : read.AssetURL,
            Platform = Blank(read.Platform) ? defaults.Platform : read.Platform,
            ApplicationIdentifier = Blank(read.ApplicationIdentifier) ? defaults.ApplicationIdentifier : read.ApplicationIdentifier,
            DataPath = Blank(read.DataPath) ? null : read.DataPath,
            ContentPublicKey = Blank(read.ContentPublicKey) ? null : read.ContentPublicKey,
            Timeouts = read.Timeouts ?? defaults.Timeouts,
            Branding = read.Branding ?? defaults.Branding,
            UpdateCheckSeconds = FlooredCheckInterval(path, read.UpdateCheckSeconds),
            UpdateCheckRaisedFrom = read.UpdateCheckSeconds < UpdateCheckFloorSeconds ? read.UpdateCheckSeconds : null,
        };
    }

    // Raised rather than refused: a package shipped with too short an interval must still start the
    // game for every player, and the floor already bounds what it costs the server. Zero or less
    // is no interval at all and more likely a mistake than a wish for no checks.
    private static double? FlooredCheckInterval(string path, double? seconds) => seconds switch
    {
        null => null,
        <= 0 or > 86_400 => throw new SettingsException(
            $"Settings file {path}: UpdateCheckSeconds must be a number of seconds from {UpdateCheckFloorSeconds} to 86400, not "
            + $"{seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)} (leave it out for no checks while the game runs)."),
        < UpdateCheckFloorSeconds => UpdateCheckFloorSeconds,
        _ => seconds,
    };

    /// <summary>
    /// Checks the settings and returns them with the asset location normalised (no trailing "/").
    /// Fails with <see cref="SettingsException"/> and a message naming the problem.
    /// </summary>
    public LauncherSettings Validated()
    {
        var url = AssetURL.TrimEnd('/');
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new SettingsException($"AssetURL '{AssetURL}' is not an absolute https:// location.");
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            throw new SettingsException(
                $"AssetURL '{AssetURL}' uses plain HTTP; that is accepted for a server on this machine (127.0.0.1, ::1, localhost) only. Use https://.");
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new SettingsException($"AssetURL '{AssetURL}' must not carry a query or a fragment.");
        }
        if (FolderNames.Refusal(Platform) is { } platformRefusal)
        {
            throw new SettingsException($"Platform folder '{Platform}' must be a single plain folder name: {platformRefusal}.");
        }
        if (FolderNames.Refusal(ApplicationIdentifier) is { } identifierRefusal)
        {
            throw new SettingsException($"Application identifier '{ApplicationIdentifier}' must be usable as a folder name: {identifierRefusal}.");
        }
        Timeouts.Validate();
        Branding.Validate();
        if (RetryAfterFailureSeconds is { } retry && !(retry > 0 && retry <= MaxRetrySeconds))
        {
            throw new SettingsException(FormattableString.Invariant(
                $"RetryAfterFailureSeconds must be a number of seconds above 0 and at most {MaxRetrySeconds}, not {retry} (leave it out for no retries)."));
        }
        if (DownloadConcurrency < 1)
        {
            throw new SettingsException($"DownloadConcurrency must be a whole number of 1 or more, not {DownloadConcurrency}.");
        }
        if (DownloadRetries < 0)
        {
            throw new SettingsException($"DownloadRetries must be a whole number of 0 or more, not {DownloadRetries}.");
        }
        if (ContentPublicKey is not null)
        {
            using var _ = LoadContentKey();
        }
        return this with { AssetURL = url };
    }

    /// <summary>The content-signing key of <see cref="ContentPublicKey"/>, or null when none is set.</summary>
    /// <exception cref="SettingsException">The text holds no usable ECDSA P-256 public key.</exception>
    public ContentSignature? LoadContentKey()
    {
        if (ContentPublicKey is null)
        {
            return null;
        }
        try
        {
            return ContentSignature.FromPublicKeyPem(ContentPublicKey);
        }
        catch (ContentKeyException ex)
        {
            throw new SettingsException($"ContentPublicKey is not a usable content-signing public key: {ex.Message}", ex);
        }
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    private static bool Blank(string? value) => string.IsNullOrWhiteSpace(value);
}

/// <summary>The settings (file or command line) cannot be used; the message says why.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);

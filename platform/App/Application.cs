using System.Net.NetworkInformation;

namespace HotSync.Platform.App;

/// <summary>
/// Facts about the running application: where it may write, what it is called, where its
/// read-only package lies, and whether a network is reachable. The host sets the overrides
/// once at start-up (<see cref="Configure"/>), before the first scene starts.
/// </summary>
public static partial class Application
{
    /// <summary>The product folder under the platform's per-user data folder.</summary>
    public const string ProductFolder = "HotSync";

    /// <summary>The identifier used until the host configures one.</summary>
    public const string DefaultIdentifier = "com.hotsync.game";

    private static string? s_dataPathOverride;
    private static string? s_streamingAssetsOverride;

    /// <summary>True: reachability is reported as not reachable whatever the interfaces say.</summary>
    private static bool s_offline;

    /// <summary>The application identifier (reverse domain name).</summary>
    public static string Identifier { get; private set; } = DefaultIdentifier;

    /// <summary>
    /// The per-user writable data folder: XDG data home on Linux, the local application data
    /// folder elsewhere, then the product folder; or the folder given with <c>--data-dir</c>.
    /// Never ends with a separator.
    /// </summary>
    public static string PersistentDataPath => s_dataPathOverride ?? DefaultDataPath();

    /// <summary>The read-only app package: the <c>StreamingAssets</c> folder beside the executable.</summary>
    public static string StreamingAssetsPath
    {
        get => s_streamingAssetsOverride ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        internal set => s_streamingAssetsOverride = value;
    }

    /// <summary>
    /// Reachable when any interface other than loopback is up, or when the asset server is on this
    /// machine (loopback needs no other interface); never when configured offline.
    /// </summary>
    public static NetworkReachability Reachability =>
        !s_offline && (AssetServerOnLoopback() || AnyNetworkInterfaceUp()) ? NetworkReachability.ViaLocalNetwork : NetworkReachability.NotReachable;

    /// <summary>
    /// Sets the start-up overrides; a null argument keeps the platform's value (or, for
    /// <paramref name="offline"/>, real reachability).
    /// </summary>
    internal static void Configure(string? identifier = null, string? persistentDataPath = null, bool offline = false)
    {
        Identifier = string.IsNullOrWhiteSpace(identifier) ? DefaultIdentifier : identifier;
        s_dataPathOverride = string.IsNullOrWhiteSpace(persistentDataPath)
            ? null
            : Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath));
        s_offline = offline;
    }

    /// <summary>
    /// The asset server's base location the host was started with (no trailing "/"), or null
    /// before the host has configured one. The launcher and the framework both read it so that
    /// game code and launcher always name the same server.
    /// </summary>
    public static string? AssetServerUrl { get; private set; }

    /// <summary>The platform folder on the asset server the host was started with, or null before then.</summary>
    public static string? AssetServerPlatform { get; private set; }

    /// <summary>Records the asset server's base location and platform folder for everything that names them.</summary>
    internal static void ConfigureAssetServer(string? baseUrl, string? platformFolder = null)
    {
        AssetServerUrl = string.IsNullOrWhiteSpace(baseUrl) ? null : baseUrl.TrimEnd('/');
        AssetServerPlatform = string.IsNullOrWhiteSpace(platformFolder) ? null : platformFolder;
    }

    /// <summary>
    /// False when <see cref="CheckDataFolderWritable"/> found that nothing can be written where the
    /// hot-update directory is (a read-only data folder): the installed version can still be played,
    /// but no update can be stored. True until checked.
    /// </summary>
    public static bool DataFolderWritable { get; private set; } = true;

    /// <summary>Why the data folder cannot be written (the system's message), or null while <see cref="DataFolderWritable"/>.</summary>
    public static string? DataFolderWriteError { get; private set; }

    /// <summary>
    /// Sets <see cref="DataFolderWritable"/> by creating and removing a file of a new name in the
    /// hot-update directory (persistent data path + "/" + identifier) or, while that does not exist,
    /// in the nearest folder above it that does. A hot-update directory that is a link is not
    /// followed: the probe then goes into the data folder. Nothing stays behind; the check makes no
    /// folder.
    /// </summary>
    internal static void CheckDataFolderWritable()
    {
        var folder = Path.Combine(PersistentDataPath, Identifier);
        while (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null)
        {
            var parent = Path.GetDirectoryName(folder);
            if (parent is null)
            {
                break;
            }
            folder = parent;
        }
        try
        {
            // A new name, never an existing file or link: CreateNew does not open what is already there.
            using (new FileStream(Path.Combine(folder, $".write-check-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write,
                FileShare.None, bufferSize: 1, FileOptions.DeleteOnClose))
            {
            }
            (DataFolderWritable, DataFolderWriteError) = (true, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            (DataFolderWritable, DataFolderWriteError) = (false, ex.Message);
        }
    }

    /// <summary>Restores every platform value (tests).</summary>
    internal static void Reset()
    {
        Configure();
        QuitRequested = false;
        (DataFolderWritable, DataFolderWriteError) = (true, null);
        s_streamingAssetsOverride = null;
        ConfigureAssetServer(null);
    }

    private static string DefaultDataPath()
    {
        string root;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules ignore a relative value.
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.Combine(Path.TrimEndingDirectorySeparator(root), ProductFolder);
    }

    private static bool AssetServerOnLoopback() =>
        Uri.TryCreate(AssetServerUrl, UriKind.Absolute, out var server)
        && (server.IsLoopback || (System.Net.IPAddress.TryParse(server.DnsSafeHost, out var address) && System.Net.IPAddress.IsLoopback(address)));

    private static bool AnyNetworkInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}

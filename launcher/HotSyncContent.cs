using HotSync.Launcher.Hosting;
using HotSync.Platform.App;

namespace Main;

/// <summary>
/// The asset server's settings and the rules that turn an item name into a file path or a
/// location for an HTTP request: the hot-update directory first, the app package second.
/// </summary>
public class HotSyncContent
{
    /// <summary>Base location of the asset server (absolute, no trailing "/").</summary>
    public static string AssetURL = LauncherSettings.Current.AssetURL;

    /// <summary>The platform folder on the asset server.</summary>
    public static string platform = LauncherSettings.Current.Platform;

    private static readonly IReadOnlyList<string> s_aotMetaAssemblyNames =
        Array.AsReadOnly(["mscorlib.dll", "System.dll", "System.Core.dll", "Core.dll"]);

    /// <summary>The ahead-of-time compiled modules whose supplementary metadata the start-up fetch loads (the same list on every read).</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => s_aotMetaAssemblyNames;

    /// <summary>
    /// The hot-update directory: persistent data path + "/" + application identifier + "/".
    /// Created (with a log line) when missing; computed afresh on every read.
    /// </summary>
    public static string AppHotfixResPath => HotUpdateLocation.EnsureDirectory();

    /// <summary>The item's file in the hot-update directory when it exists there, else its path in the app package (not tested).</summary>
    public static string GetResPath(string resourceName) => HotUpdateLocation.ResolveItem(resourceName);

    /// <summary><see cref="GetResPath"/> as a request location: unchanged when already a URL, else with "file://" in front.</summary>
    public static string GetWebRequestPath(string resourceName)
    {
        var path = GetResPath(resourceName);
        return path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
    }
}

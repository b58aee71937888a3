using HotSync.Platform.App;

namespace Core;

/// <summary>
/// The hot-update directory rules for game code: the same results and log text as the
/// launcher's own rules.
/// </summary>
public static class PathHelper
{
    /// <summary>
    /// The hot-update directory: persistent data path + "/" + application identifier + "/".
    /// Created (with a log line) when missing; computed afresh on every read.
    /// </summary>
    public static string AppHotfixResPath => HotUpdateLocation.EnsureDirectory();

    /// <summary>The item's file in the hot-update directory when it exists there, else its path in the app package (not tested).</summary>
    public static string GetResPath(string resourceName) => HotUpdateLocation.ResolveItem(resourceName);
}

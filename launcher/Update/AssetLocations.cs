using Main;

namespace HotSync.Launcher.Update;

/// <summary>
/// The asset server's locations of a version's files: base location + "/" + platform folder + "/" ...
/// A manifest name is escaped segment by segment, so that a "#", "?", "%" or "\" in it names that file
/// rather than changing what the location asks for; the "/" between its folders is kept.
/// </summary>
internal static class AssetLocations
{
    /// <summary>The platform folder's location, ending with "/".</summary>
    private static string PlatformRoot => HotSyncContent.AssetURL + "/" + HotSyncContent.platform + "/";

    /// <summary>The current version file.</summary>
    public static string VersionFile(string versionName) => PlatformRoot + versionName;

    /// <summary>
    /// The manifest of version folder <paramref name="versionFolder"/>. The folder text goes in as the
    /// version file wrote it: it holds only digits, signs and white space, which the request's URL
    /// parsing escapes.
    /// </summary>
    public static string Manifest(string versionFolder) => PlatformRoot + versionFolder + "/StreamingAssets/MD5.txt";

    /// <summary>A file listed in the manifest of version folder <paramref name="versionFolder"/>.</summary>
    public static string ListedFile(string versionFolder, string fileName) =>
        PlatformRoot + versionFolder + "/StreamingAssets/" + string.Join('/', fileName.Split('/').Select(Uri.EscapeDataString));
}

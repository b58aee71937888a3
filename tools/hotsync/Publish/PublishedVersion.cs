namespace HotSync.Tool.Publish;

/// <summary>Reads the number of the version a server root currently publishes, as a player's launcher would.</summary>
internal static class PublishedVersion
{
    /// <summary>The version file's name under the platform folder.</summary>
    public const string FileName = "versionInfo.txt";

    /// <summary>
    /// The number of the version file at <paramref name="path"/> (first three "key=value" lines,
    /// first × 100 + second × 10 + third), or null when there is none or it does not read as one.
    /// </summary>
    public static int? ReadNumber(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        return LiveVersionFile.NumberOf(File.ReadAllBytes(path));
    }
}

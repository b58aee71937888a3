namespace HotSync.Tool.Publish;

/// <summary>
/// The version a new publish can take: the first number above the live one whose folder does not exist
/// yet (a stopped publish may have left one that never went live, and version folders are never reused).
/// </summary>
internal static class NextVersion
{
    /// <summary>The first version when nothing is published.</summary>
    public static readonly ContentVersion First = new(1, 0, 0);

    /// <exception cref="ToolException">The platform is not a plain folder name, the live version file is not one, or no number is left.</exception>
    public static ContentVersion Find(string serverRoot, string platform)
    {
        ArgumentNullException.ThrowIfNull(serverRoot);
        PlainFolderName.Require(platform, "platform");
        var platformDirectory = Path.Combine(Path.GetFullPath(serverRoot), platform);
        var versionFile = Path.Combine(platformDirectory, PublishedVersion.FileName);
        var live = PublishedVersion.ReadNumber(versionFile);
        if (live == null && File.Exists(versionFile))
        {
            throw new ToolException($"the live version file {versionFile} does not read as a version file (three \"key=number\" lines)");
        }
        var candidate = live is { } number ? ContentVersion.FromNumber((long)number + 1) : First;
        while (Directory.Exists(Path.Combine(platformDirectory, candidate.ToString())) || File.Exists(Path.Combine(platformDirectory, candidate.ToString())))
        {
            candidate = ContentVersion.FromNumber((long)candidate.Number + 1);
        }
        return candidate;
    }
}

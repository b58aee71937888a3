namespace HotSync.Tool.Publish;

/// <summary>The checked, absolute paths of a publish.</summary>
/// <param name="PlatformDirectory">&lt;server-root&gt;/&lt;platform&gt;: the version file, the version folders and the publish lock.</param>
/// <param name="VersionDirectory">&lt;platform&gt;/&lt;X.Y.Z&gt;, which must not exist yet.</param>
internal sealed record PublishLayout(string ContentDirectory, string PlatformDirectory, string VersionDirectory, string VersionFilePath)
{
    /// <summary>The folder of a version's files under its platform folder.</summary>
    public const string StreamingAssetsFolder = "StreamingAssets";

    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>The version's folder of files and manifest.</summary>
    public string StreamingAssetsDirectory => Path.Combine(VersionDirectory, StreamingAssetsFolder);

    /// <exception cref="ToolException">
    /// The content directory is missing, the platform or app id is not a plain folder name, or the output
    /// and the content overlap.
    /// </exception>
    public static PublishLayout Check(PublishRequest request, ContentVersion version)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(version);
        PlainFolderName.Require(request.Platform, "platform");
        PlainFolderName.Require(request.AppId, "app id");
        var content = Path.GetFullPath(request.ContentDirectory);
        if (!Directory.Exists(content))
        {
            throw new ToolException($"content directory {content} does not exist");
        }
        var root = Path.GetFullPath(request.ServerRoot);
        if (IsSameOrInside(root, content))
        {
            throw new ToolException($"the output {root} lies inside the content directory {content}; it would publish itself");
        }
        var platformDirectory = Path.Combine(root, request.Platform);
        var versionDirectory = Path.Combine(platformDirectory, version.ToString());
        // The platform folder holds the version being built beside the others before it takes its name.
        if (IsSameOrInside(content, platformDirectory))
        {
            throw new ToolException($"the content directory {content} lies inside the platform folder {platformDirectory} it would be published to");
        }
        return new PublishLayout(content, platformDirectory, versionDirectory, Path.Combine(platformDirectory, PublishedVersion.FileName));
    }

    private static bool IsSameOrInside(string path, string directory)
    {
        var trimmedPath = Path.TrimEndingDirectorySeparator(path);
        var trimmedDirectory = Path.TrimEndingDirectorySeparator(directory);
        return string.Equals(trimmedPath, trimmedDirectory, s_pathComparison)
            || trimmedPath.StartsWith(
                Path.EndsInDirectorySeparator(trimmedDirectory) ? trimmedDirectory : trimmedDirectory + Path.DirectorySeparatorChar,
                s_pathComparison);
    }
}

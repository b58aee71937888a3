namespace HotSync.Tool.Publish;

/// <summary>The checked, absolute paths of a publish.</summary>
internal sealed record PublishLayout(string ContentDirectory, string StreamingAssetsDirectory, string VersionFilePath)
{
    /// <summary>The folder of a version's files under its platform folder.</summary>
    public const string StreamingAssetsFolder = "StreamingAssets";

    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <exception cref="ToolException">
    /// The content directory is missing, the platform is not a plain folder name, or the output and the
    /// content overlap.
    /// </exception>
    public static PublishLayout Check(PublishRequest request, ContentVersion version)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(version);
        if (request.Platform.Contains('/') || ContentNames.Refusal(request.Platform) != null)
        {
            throw new ToolException($"platform \"{request.Platform}\" is not a plain folder name");
        }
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
        var streamingAssets = Path.Combine(platformDirectory, version.ToString(), StreamingAssetsFolder);
        if (IsSameOrInside(content, streamingAssets))
        {
            throw new ToolException($"the content directory {content} lies inside the version's output folder {streamingAssets}");
        }
        return new PublishLayout(content, streamingAssets, Path.Combine(platformDirectory, PublishedVersion.FileName));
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

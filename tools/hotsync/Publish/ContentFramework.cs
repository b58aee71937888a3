using HotSync.Platform.Content;

namespace HotSync.Tool.Publish;

/// <summary>
/// The content set's record of the HotSync version it was built against: read from the top of the
/// content folder, carried into the version file rather than published as a file of its own.
/// </summary>
internal static class ContentFramework
{
    /// <summary>The version the content in <paramref name="contentDirectory"/> needs; null when its set has no record.</summary>
    /// <exception cref="ToolException">The record does not read.</exception>
    public static string? Read(string contentDirectory)
    {
        try
        {
            return FrameworkRequirement.ReadRecord(Path.Combine(contentDirectory, FrameworkRequirement.RecordFileName));
        }
        catch (FormatException ex)
        {
            throw new ToolException($"{ex.Message}; nothing was written");
        }
    }

    /// <summary>The content's files without the record, which players never download.</summary>
    public static List<ContentFile> WithoutRecord(List<ContentFile> files) =>
        files.Where(f => f.Name != FrameworkRequirement.RecordFileName).ToList();

    /// <summary>What the live version file at <paramref name="versionFilePath"/> needs; null when there is none, or it names nothing or does not read.</summary>
    public static string? OfLiveVersion(string versionFilePath)
    {
        if (!File.Exists(versionFilePath))
        {
            return null;
        }
        try
        {
            return FrameworkRequirement.FromVersionFile(File.ReadAllText(versionFilePath));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

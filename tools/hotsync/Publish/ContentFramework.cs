using HotSync.Platform.Content;

namespace HotSync.Tool.Publish;

/// <summary>
/// The content set's record of the HotSync version it was built against, read from the top of the
/// content folder. It is published as a file like any other, and its version goes into the version file
/// too, where a launcher reads it before downloading anything.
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
}

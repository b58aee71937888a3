using System.Reflection;
using HotSync.Platform.Content;

namespace HotSync.Tool.Publish;

/// <summary>
/// The warning of a publish whose content needs a newer HotSync than the players' launchers are known to
/// carry. What they carry is judged by the live version the publish replaces: its launchers played it, so
/// they carry at least the HotSync it needed. Without a live version that names one (a first publish, or
/// one by an older tool), the judge is this tool's own HotSync version, the release its launchers come from.
/// A launcher whose framework is older than the content needs refuses the version and plays its installed one.
/// </summary>
internal static class FrameworkWarning
{
    /// <summary>The HotSync release this tool belongs to.</summary>
    public static Version ToolVersion { get; } = FrameworkRequirement.Of(typeof(FrameworkWarning).Assembly) ?? new Version(0, 0, 0);

    /// <summary>The warning, or null when there is nothing to warn of.</summary>
    /// <param name="needed">What the published content needs; null when its content set names nothing.</param>
    /// <param name="liveNeeded">What the live version needed; null when it named nothing or there is none.</param>
    public static string? For(string? needed, string? liveNeeded, Version toolVersion)
    {
        ArgumentNullException.ThrowIfNull(toolVersion);
        if (!FrameworkRequirement.TryParse(needed, out var version))
        {
            return null;
        }
        if (FrameworkRequirement.TryParse(liveNeeded, out var live))
        {
            return version > live
                ? $"hotsync: warning: the content needs HotSync {needed}, newer than the live version needed ({liveNeeded}): "
                    + "players whose launcher carries an older framework do not take this version and keep playing the one they have"
                : null;
        }
        return version > toolVersion
            ? $"hotsync: warning: the content needs HotSync {needed}, newer than this tool's HotSync {toolVersion}: "
                + "players whose launcher carries an older framework do not take this version and keep playing the one they have"
            : null;
    }
}

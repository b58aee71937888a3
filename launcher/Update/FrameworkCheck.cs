using HotSync.Platform.Content;

namespace HotSync.Launcher.Update;

/// <summary>
/// Whether the server's version may be played with the framework this launcher carries: content built
/// against a newer HotSync would bind to members its <c>Core</c> lacks, so it is not downloaded at all
/// and the installed version plays. The requirement is the version file's "hotsync=" line (a version file
/// without one, as older publishes wrote, needs nothing).
/// </summary>
internal static class FrameworkCheck
{
    /// <summary>The HotSync version of the framework this launcher ships (its <c>Core</c> assembly).</summary>
    public static Version Carried { get; } = FrameworkRequirement.Of(typeof(Core.EventSystem).Assembly) ?? new Version(0, 0, 0);

    /// <summary>
    /// Null when the version whose file reads <paramref name="versionFileText"/> may be played; otherwise
    /// the reason it is refused, for the log.
    /// </summary>
    public static string? Refusal(string versionFileText, string versionFolder)
    {
        string? needed;
        try
        {
            needed = FrameworkRequirement.FromVersionFile(versionFileText);
        }
        catch (FormatException ex)
        {
            return $"The server's version {versionFolder} is not played: {ex.Message}; no update runs and the installed version plays";
        }
        if (needed == null)
        {
            return null;
        }
        if (!FrameworkRequirement.TryParse(needed, out var version))
        {
            return $"The server's version {versionFolder} needs HotSync \"{needed}\", which is not a version this launcher can compare; no update runs and the installed version plays";
        }
        return version > Carried
            ? $"The server's version {versionFolder} needs HotSync {needed}, newer than the framework this launcher carries ({Carried}): no update runs and the installed version plays"
            : null;
    }
}

using HotSync.Platform.Content;
using Main;

namespace HotSync.Launcher.Update;

/// <summary>
/// Whether every player's system can install a served version as its manifest names it. One content
/// folder serves Linux, Windows and macOS players alike, so a name that one of them cannot hold as
/// itself (a device name, a trailing dot, two names one file there) would install something other than
/// the version on that system, and on this one a version that the others do not have: such a version is
/// refused as a whole here too, before any of its files is fetched (<see cref="PortableNames"/>).
/// </summary>
internal static class PortableManifest
{
    private const int MaxListed = 10;

    /// <summary>
    /// The log line that refuses <paramref name="manifest"/>, naming each entry and why, or null when
    /// every name is portable. Names the download loop skips anyway (empty, absolute, with "..") are not
    /// judged here; a name listed twice exactly is one name.
    /// </summary>
    public static string? Refusal(AssetMD5Info manifest, string versionFolder)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        // Judged by spelling, not by a path of this system: Windows resolves "CON.txt" to the console,
        // outside the directory, and would skip it rather than refuse the version.
        var names = (manifest.fileInfo ?? [])
            .Select(entry => entry?.fileName)
            .Where(name => !HotUpdateNames.IsSkippedByName(name))
            .Select(name => name!)
            .ToList();
        var refused = names.Distinct(StringComparer.Ordinal)
            .Select(name => (Name: name, Reason: PortableNames.Refusal(name)))
            .Where(r => r.Reason is not null)
            .Select(r => (r.Name, Reason: r.Reason!))
            .Concat(PortableNames.Collisions(names))
            .ToList();
        if (refused.Count == 0)
        {
            return null;
        }
        var listed = string.Join("; ", refused.Take(MaxListed).Select(r => $"\"{r.Name}\": {r.Reason}"));
        var more = refused.Count > MaxListed ? $"; and {refused.Count - MaxListed} more" : "";
        return $"Version {versionFolder} is not installed: {refused.Count} of its names are not held as themselves on every player's system "
            + $"({listed}{more}); nothing of it is fetched and the installed version plays";
    }
}

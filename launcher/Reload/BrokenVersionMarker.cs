using HotSync.Platform.Content;

namespace HotSync.Launcher.Reload;

/// <summary>
/// The marker file in the hot-update directory that names a version whose entry failed in a running game
/// (first line) and the version that was entered again instead (second line), so that the next cold
/// start plays the previous version rather than the broken one.
/// </summary>
public sealed class BrokenVersionMarker(string directory)
{
    /// <summary>The marker of this app's hot-update directory.</summary>
    public static BrokenVersionMarker InHotUpdateDirectory => new(Main.HotSyncContent.AppHotfixResPath);

    /// <summary>
    /// The marker of this app's hot-update directory, found without creating the directory: a launch that
    /// only looks for the marker must not change what the launch logs before its update.
    /// </summary>
    public static BrokenVersionMarker Installed => new(System.IO.Path.Combine(HotSync.Platform.App.Application.PersistentDataPath, HotSync.Platform.App.Application.Identifier));

    /// <summary>The marker file's path.</summary>
    public string Path { get; } = System.IO.Path.Combine(directory, ReservedNames.BrokenVersionMarker);

    /// <summary>Records that <paramref name="broken"/> failed and <paramref name="playedInstead"/> runs.</summary>
    public void Mark(string broken, string playedInstead)
    {
        var temporary = Path + ReservedNames.TemporaryMarker + Guid.NewGuid().ToString("N")[..16];
        File.WriteAllText(temporary, broken + "\n" + playedInstead + "\n");
        File.Move(temporary, Path, overwrite: true);
    }

    /// <summary>Removes the marker, once another version than the broken one is installed; a marker that cannot be removed is only tried again at the next switch.</summary>
    public void Remove()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HotSync.Platform.Logging.EngineLog.Warning($"The marker {Path} cannot be removed ({ex.Message}); the next update tries again");
        }
    }

    /// <summary>Whether <paramref name="version"/> is the version the marker names as broken.</summary>
    public bool IsMarkedBroken(string version) => Read() is { } marked && string.Equals(marked.Broken, version, StringComparison.Ordinal);

    /// <summary>The broken version and the one played instead, or none when no version is marked.</summary>
    public (string Broken, string PlayedInstead)? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }
        var lines = File.ReadAllLines(Path);
        return lines.Length >= 2 ? (lines[0], lines[1]) : null;
    }
}

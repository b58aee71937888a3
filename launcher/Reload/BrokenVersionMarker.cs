using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;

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

    /// <summary>More than two version folders take; a larger marker is not one of the launcher's.</summary>
    private const long MaxBytes = 4096;

    /// <summary>
    /// Records that <paramref name="broken"/> failed and <paramref name="playedInstead"/> runs: written to a
    /// temporary file, flushed and renamed over the marker, through the confined file operations. A marker
    /// that cannot be written (a full disk) is logged and no more: the previous version is entered again
    /// all the same, and the next launch's update may then install the broken one again.
    /// </summary>
    /// <returns>Whether the marker is on the disk.</returns>
    public bool Mark(string broken, string playedInstead)
    {
        try
        {
            // A rename replaces a file, a link or a pipe under the name, never a folder: one there is moved aside.
            OwnEntries.ClearForFile(Path);
            HotSync.Launcher.Update.Install.LocalCopyWriter.Replace(Path, System.Text.Encoding.UTF8.GetBytes(broken + "\n" + playedInstead + "\n"));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The marker {Path} saying that version {broken} failed cannot be written ({ex.Message}); version {playedInstead} is entered again all the same");
            return false;
        }
    }

    /// <summary>Removes the marker, once another version than the broken one is installed; a marker that cannot be removed is only tried again at the next switch.</summary>
    public void Remove()
    {
        try
        {
            switch (FileEntries.KindOf(Path))
            {
                case EntryKind.Missing:
                    return;
                case EntryKind.File:
                    FileOperations.Delete(Path);
                    return;
                default:
                    OwnEntries.ClearForFile(Path);
                    return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The marker {Path} cannot be removed ({ex.Message}); the next update tries again");
        }
    }

    /// <summary>Whether <paramref name="version"/> is the version the marker names as broken.</summary>
    /// <exception cref="IOException">The marker is larger than any the launcher writes, or cannot be read or put right.</exception>
    public bool IsMarkedBroken(string version) => Read() is { } marked && string.Equals(marked.Broken, version, StringComparison.Ordinal);

    /// <summary>
    /// The broken version and the one played instead, or none when no version is marked. A link, a special
    /// file or a folder under the marker's name is no marker: it is put right, and none is marked.
    /// </summary>
    /// <exception cref="IOException">The marker is larger than any the launcher writes, or cannot be read or put right.</exception>
    /// <exception cref="UnauthorizedAccessException">Reading it is not allowed.</exception>
    public (string Broken, string PlayedInstead)? Read()
    {
        switch (FileEntries.KindOf(Path))
        {
            case EntryKind.Missing:
                return null;
            case EntryKind.Link or EntryKind.Special or EntryKind.Directory:
                // No marker the launcher wrote: put right (with a warning), and no version counts as marked.
                OwnEntries.ClearForFile(Path);
                return null;
        }
        var lines = System.Text.Encoding.UTF8.GetString(FileOperations.ReadAllBytes(Path, MaxBytes)).Split('\n');
        return lines.Length >= 2 ? (lines[0].TrimEnd('\r'), lines[1].TrimEnd('\r')) : null;
    }
}

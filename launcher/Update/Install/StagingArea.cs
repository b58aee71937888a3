using System.Collections.Concurrent;
using HotSync.Platform.Content;
using HotSync.Platform.IO;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// The folder "update.staging" in the hot-update directory, where an update gathers the files of the
/// version it installs until all of them have arrived and checked out. The installed files are not
/// touched before the switch, so an update that stops half way leaves the installed version whole, and
/// the next launch finds what already arrived here instead of fetching it again. A staged file is used
/// only after its digest was checked against the manifest being installed, so files left by an update
/// to another version are never taken for this one's.
/// </summary>
internal sealed class StagingArea(string hotUpdateDirectory)
{
    // The staged files whose whole bytes this update read back and checked, each with the identity it had
    // once it stood under its staged name.
    private readonly ConcurrentDictionary<string, FileIdentity> _checkedAsStaged = new(StringComparer.Ordinal);

    /// <summary>The staging folder's full path.</summary>
    public string Directory { get; } = Path.Combine(hotUpdateDirectory, ReservedNames.StagingFolder);

    /// <summary>Where the file of <paramref name="fileName"/> (a checked manifest name) is staged.</summary>
    public string PathOf(string fileName) => Path.Combine(Directory, PlatformPaths.Native(fileName));

    /// <summary>
    /// Puts right whatever stands under the staging folder's name that is no real folder: a link is removed
    /// (what it points to is not the launcher's to stage into or take from), a special file too, a file
    /// moved aside. False, with a warning, when that fails; staging through such a name is refused anyway.
    /// </summary>
    public bool PutRight()
    {
        try
        {
            OwnEntries.ClearForFolder(Directory);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            HotSync.Platform.Logging.EngineLog.Warning($"{Directory} cannot be made a folder of the launcher's: {ex.Message}");
            return false;
        }
    }

    /// <summary>Creates the folders a staged file of <paramref name="fileName"/> needs, the staging folder put right first.</summary>
    public void Prepare(string fileName)
    {
        PutRight();
        var folder = Path.GetDirectoryName(PathOf(fileName))!;
        if (!System.IO.Directory.Exists(folder))
        {
            FileOperations.CreateDirectory(folder);
        }
    }

    /// <summary>
    /// Notes that the file staged as <paramref name="fileName"/> was read back whole and found to be its
    /// entry's, as it stands now; nothing is noted where the system cannot tell a file's identity.
    /// </summary>
    public void NoteChecked(string fileName)
    {
        if (FileIdentity.Of(PathOf(fileName)) is { } identity)
        {
            _checkedAsStaged[fileName] = identity;
        }
    }

    /// <summary>
    /// True when the file staged as <paramref name="fileName"/> is the one <see cref="NoteChecked"/> noted,
    /// untouched since: the same file, neither written, truncated nor renamed over.
    /// </summary>
    public bool UnchangedSinceChecked(string fileName) =>
        _checkedAsStaged.TryGetValue(fileName, out var noted) && FileIdentity.Of(PathOf(fileName)) == noted;

    /// <summary>Removes the staging folder with whatever it still holds; a failure only leaves it for the next switch.</summary>
    public bool TryRemove()
    {
        try
        {
            if (System.IO.Directory.Exists(Directory))
            {
                FileOperations.DeleteDirectory(Directory);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

using HotSync.Platform.Logging;

namespace HotSync.Platform.IO;

/// <summary>
/// Puts right the entries the launcher keeps under names of its own (its log folder, its preference file,
/// the hot-update directory and the names inside it) when something else stands there: anything on the
/// machine can change the data folder. A link is removed, never what it points to; a named pipe, socket or
/// device is removed (its name holds nothing of anyone's); a file where a folder belongs, or a folder where
/// a file belongs, is moved aside under "&lt;name&gt;.aside-&lt;16 hex digits&gt;", so nothing of the
/// player's is lost. Each repair is one warning, and goes through the counted file operations.
/// </summary>
internal static class OwnEntries
{
    /// <summary>The text between a name and the random part of what was moved aside from it.</summary>
    public const string AsideMarker = ".aside-";

    /// <summary>
    /// Makes <paramref name="path"/> a folder the launcher can use: whatever else stands there is put
    /// right, and a missing folder is created (its parents too).
    /// </summary>
    /// <exception cref="IOException">The entry cannot be put right, or the folder cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">Changing the data folder is not allowed.</exception>
    public static void PrepareFolder(string path)
    {
        if (!ClearForFolder(path))
        {
            FileOperations.CreateDirectory(path);
        }
    }

    /// <summary>
    /// Puts right whatever stands at <paramref name="path"/> that is not a folder; true when a folder is
    /// there, false when the name is free for one.
    /// </summary>
    /// <exception cref="IOException">The entry cannot be put right.</exception>
    /// <exception cref="UnauthorizedAccessException">Changing the data folder is not allowed.</exception>
    public static bool ClearForFolder(string path)
    {
        var entry = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var kind = FileEntries.KindOf(entry);
        if (kind is EntryKind.Directory or EntryKind.Missing)
        {
            return kind == EntryKind.Directory;
        }
        PutRight(entry, kind, "a folder");
        return false;
    }

    /// <summary>
    /// Makes <paramref name="path"/> a name the launcher can read and write a file of its own under: a
    /// plain file stays, a missing one stays missing, and whatever else stands there is put right.
    /// </summary>
    /// <exception cref="IOException">The entry cannot be put right.</exception>
    /// <exception cref="UnauthorizedAccessException">Changing the data folder is not allowed.</exception>
    public static void ClearForFile(string path)
    {
        var entry = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var kind = FileEntries.KindOf(entry);
        if (kind is EntryKind.File or EntryKind.Missing)
        {
            return;
        }
        PutRight(entry, kind, "a file");
    }

    private static void PutRight(string entry, EntryKind kind, string belongs)
    {
        switch (kind)
        {
            case EntryKind.Link:
                EngineLog.Warning($"{entry} is a symbolic link where the launcher keeps {belongs}: the link is removed (not what it points to)");
                FileOperations.RemoveEntry(entry);
                break;
            case EntryKind.Special:
                EngineLog.Warning($"{entry} is a named pipe, socket or device where the launcher keeps {belongs}: it is removed");
                FileOperations.RemoveEntry(entry);
                break;
            default:
                var aside = FileOperations.MoveAside(entry);
                EngineLog.Warning($"{entry} is {(kind == EntryKind.Directory ? "a folder" : "a file")} where the launcher keeps {belongs}: it is moved aside to {aside}");
                break;
        }
    }
}

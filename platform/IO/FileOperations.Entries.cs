using System.Runtime.InteropServices;

namespace HotSync.Platform.IO;

internal static partial class FileOperations
{
    /// <summary>
    /// Removes the link, named pipe, socket or device at <paramref name="path"/>: the name only, never what
    /// a link points to. A delete step.
    /// </summary>
    /// <exception cref="IOException">The entry is a plain file or a folder, or cannot be removed.</exception>
    public static void RemoveEntry(string path)
    {
        FaultPoints.Pass(FaultStep.Delete, path);
        var entry = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        ConfinedPaths.CheckWriteWay(entry, out _);
        switch (FileEntries.KindOf(entry))
        {
            case EntryKind.Missing:
                return;
            case EntryKind.File or EntryKind.Directory:
                throw new IOException($"{entry} is not a link or a special file; it is not removed as one");
            case EntryKind.Link when OperatingSystem.IsWindows() && Directory.Exists(entry):
                // A link to a folder is a folder entry there; removing it leaves the folder it points to.
                Directory.Delete(entry);
                return;
            default:
                // unlink on Unix: the name goes, whatever it names.
                File.Delete(entry);
                return;
        }
    }

    /// <summary>
    /// Renames whatever stands at <paramref name="path"/> (a file, a folder with all it holds, a link
    /// itself) to "&lt;name&gt;.aside-&lt;16 hex digits&gt;" beside it, and returns that name. A rename
    /// step; nothing is copied, followed or opened.
    /// </summary>
    /// <exception cref="IOException">The entry cannot be renamed.</exception>
    public static string MoveAside(string path)
    {
        var entry = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var aside = entry + OwnEntries.AsideMarker + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        FaultPoints.Pass(FaultStep.Rename, entry + " -> " + aside);
        ConfinedPaths.CheckWriteWay(entry, out _);
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(entry))
            {
                Directory.Move(entry, aside);
            }
            else
            {
                File.Move(entry, aside);
            }
        }
        else if (Rename(entry, aside) != 0)
        {
            throw new IOException($"{entry} cannot be moved aside to {aside}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
        return aside;
    }

    // rename(2) takes any kind of entry and follows no link, where the class library's moves tell files from folders first.
    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Rename(string source, string destination);
}

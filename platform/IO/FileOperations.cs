using HotSync.Platform.Logging;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.IO;

/// <summary>
/// The file-system operations that change the hot-update directory and the preferences: creating,
/// writing, flushing, renaming and deleting files and creating directories. Each one passes a
/// <see cref="FaultPoints"/> step first and then does what the standard library call does, except that
/// below a root given to <see cref="ConfineTo"/> it never goes through a link (see each operation).
/// Reads of the launcher's own files go through <see cref="ReadAllBytes"/>, which is confined the same
/// way but counts no step: a read changes nothing a crash could leave behind.
/// </summary>
internal static partial class FileOperations
{
    /// <summary>How often an open looks again when the name it has just cleared is taken before it could create the file.</summary>
    private const int OpenAttempts = 3;

    /// <summary>
    /// From now on, no operation goes through a link below <paramref name="root"/> (the data folder):
    /// a link in place of a folder on the way fails the operation with an <see cref="UnsafeEntryException"/>,
    /// and a link or special file in place of the file itself is never opened (see <see cref="OpenWrite"/>).
    /// Adding the same root again changes nothing.
    /// </summary>
    public static void ConfineTo(string root) => ConfinedPaths.Add(root);

    /// <summary><see cref="Directory.CreateDirectory(string)"/>; refused when a folder on the way, or the folder itself, is a link.</summary>
    /// <exception cref="UnsafeEntryException">A link on the way below a confined root.</exception>
    public static void CreateDirectory(string path)
    {
        FaultPoints.Pass(FaultStep.CreateDirectory, path);
        if (ConfinedPaths.CheckWriteWay(path, out var full) == EntryKind.Link)
        {
            throw ConfinedPaths.WriteRefusal(Path.TrimEndingDirectorySeparator(full), EntryKind.Link);
        }
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing with <paramref name="mode"/> and <paramref name="share"/>.
    /// Below a confined root, a link or special file at the name is the launcher's own file gone wrong
    /// (every file it opens for writing is one of its own; installed files are only renamed into place):
    /// the entry itself is removed, never what it points to, and a new file is created in its place.
    /// </summary>
    /// <exception cref="UnsafeEntryException">A folder on the way is a link, or the mode would only open what is there.</exception>
    public static FileStream OpenWrite(string path, FileMode mode, FileShare share = FileShare.None)
    {
        FaultPoints.Pass(FaultStep.Create, path);
        return OpenCleared(path, mode, m => new FileStream(path, m, FileAccess.Write, share));
    }

    /// <summary>
    /// Opens a handle to <paramref name="path"/> for writing at offsets (a streamed download), reserving
    /// <paramref name="preallocationSize"/> bytes when it is positive, and for reading back what was written
    /// when <paramref name="access"/> says so. Links are handled as by <see cref="OpenWrite"/>.
    /// </summary>
    public static SafeFileHandle OpenWriteHandle(string path, FileMode mode, FileShare share, long preallocationSize = 0,
        FileAccess access = FileAccess.Write)
    {
        FaultPoints.Pass(FaultStep.Create, path);
        return OpenCleared(path, mode, m => File.OpenHandle(path, m, access, share, FileOptions.None, preallocationSize));
    }

    /// <summary>
    /// Opens the partly downloaded file at <paramref name="path"/> to continue it: its first
    /// <paramref name="keep"/> bytes stay, anything after them is cut off. Links are handled as by
    /// <see cref="OpenWrite"/> (a link in its place is removed and an empty file made, which the caller's
    /// check of the kept bytes then refuses).
    /// </summary>
    public static SafeFileHandle OpenResumeHandle(string path, long keep)
    {
        FaultPoints.Pass(FaultStep.Create, path);
        var handle = OpenCleared(path, FileMode.OpenOrCreate, m => File.OpenHandle(path, m, FileAccess.Write, FileShare.Read));
        try
        {
            FaultPoints.ThrowIfFailing(path);
            RandomAccess.SetLength(handle, keep);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> at the stream's position.</summary>
    public static void Write(FileStream stream, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        FaultPoints.Pass(FaultStep.Write, stream.Name);
        stream.Write(bytes);
    }

    /// <summary>Writes a chunk of a streamed body; not a step of its own (chunking varies), but it fails while the disk is "full".</summary>
    public static void WriteChunk(SafeFileHandle file, string path, ReadOnlySpan<byte> bytes, long offset)
    {
        FaultPoints.ThrowIfFailing(path);
        RandomAccess.Write(file, bytes, offset);
    }

    /// <summary>Closes a streamed body's file once its last byte is written: the step that stands for its writes.</summary>
    public static void CloseWritten(SafeFileHandle file, string path)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            FaultPoints.Pass(FaultStep.Write, path);
        }
        finally
        {
            file.Dispose();
        }
    }

    /// <summary>Flushes the stream's buffers and pushes its bytes to the disk.</summary>
    public static void FlushToDisk(FileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        FaultPoints.Pass(FaultStep.Flush, stream.Name);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// <see cref="File.Move(string, string, bool)"/>. Below a confined root, no folder on the way to either
    /// name may be a link, and the source must be a plain file; a link or special file at the destination
    /// is replaced (a rename replaces the name, never what it points to).
    /// </summary>
    /// <exception cref="UnsafeEntryException">A link on the way, or a source that is a link or special file.</exception>
    public static void Move(string source, string destination, bool overwrite)
    {
        FaultPoints.Pass(FaultStep.Rename, source + " -> " + destination);
        if (ConfinedPaths.CheckWriteWay(source, out var fullSource) is { } kind and (EntryKind.Link or EntryKind.Special))
        {
            throw ConfinedPaths.WriteRefusal(fullSource, kind);
        }
        ConfinedPaths.CheckWriteWay(destination, out _);
        File.Move(source, destination, overwrite);
    }

    /// <summary>
    /// <see cref="File.Delete(string)"/>. Below a confined root no folder on the way may be a link; a link
    /// at the name itself is removed (the link, not what it points to).
    /// </summary>
    /// <exception cref="UnsafeEntryException">A link on the way.</exception>
    public static void Delete(string path)
    {
        FaultPoints.Pass(FaultStep.Delete, path);
        ConfinedPaths.CheckWriteWay(path, out _);
        File.Delete(path);
    }

    /// <summary>Removes the directory at <paramref name="path"/> and everything below it; a link inside is removed, never followed.</summary>
    public static void DeleteDirectory(string path)
    {
        FaultPoints.Pass(FaultStep.Delete, path);
        Directory.Delete(path, recursive: true);
    }

    /// <summary>Creates or truncates <paramref name="path"/> and writes <paramref name="bytes"/> (no flush to disk).</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = OpenWrite(path, FileMode.Create);
        if (bytes.Length > 0)
        {
            Write(stream, bytes);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> once the way to it is checked and a link or special file at it is
    /// removed. After such a removal the file is created with <see cref="FileMode.CreateNew"/>, which
    /// never follows a link: one planted again in between makes the open fail and look again.
    /// </summary>
    private static T OpenCleared<T>(string path, FileMode mode, Func<FileMode, T> open)
    {
        for (var attempt = 1; ; attempt++)
        {
            var openMode = mode;
            if (ConfinedPaths.CheckWriteWay(path, out var full) is { } kind and (EntryKind.Link or EntryKind.Special))
            {
                if (mode is not (FileMode.Create or FileMode.OpenOrCreate or FileMode.CreateNew))
                {
                    throw ConfinedPaths.WriteRefusal(full, kind);
                }
                if (mode != FileMode.CreateNew)
                {
                    RemoveInPlaceOfOwnFile(full, kind);
                    openMode = FileMode.CreateNew;
                }
            }
            try
            {
                return open(openMode);
            }
            catch (IOException ex) when (openMode != mode && attempt < OpenAttempts && IsAlreadyThere(ex))
            {
                // Another writer (a second launcher taking the lock, say) created the name after the removal.
            }
        }
    }

    private static void RemoveInPlaceOfOwnFile(string full, EntryKind kind)
    {
        EngineLog.Warning(kind == EntryKind.Link
            ? $"{ConfinedPaths.LinkText(full, "write through")}: the link is removed (not what it points to) and the file made anew"
            : $"{full} is not a regular file (a named pipe, socket or device) where the launcher keeps a file of its own: it is removed and the file made anew");
        FaultPoints.Pass(FaultStep.Delete, full);
        File.Delete(full);
    }

    /// <summary>EEXIST on Unix; ERROR_FILE_EXISTS or ERROR_ALREADY_EXISTS on Windows.</summary>
    private static bool IsAlreadyThere(IOException ex) =>
        OperatingSystem.IsWindows() ? ex.HResult is unchecked((int)0x80070050) or unchecked((int)0x800700B7) : ex.HResult == 17;
}

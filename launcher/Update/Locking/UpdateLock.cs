using System.Security.Cryptography;
using HotSync.Platform.IO;

namespace HotSync.Launcher.Update.Locking;

/// <summary>
/// The update lock: the file "update.lock" in the hot-update directory, held open with no sharing for
/// as long as one launcher updates that directory. The operating system lets one process at a time hold
/// it and releases it when the holder exits or is killed, so a crash never leaves it taken. The holder
/// removes the file before letting go, so a finished update leaves nothing behind; a killed holder
/// leaves the file, which the next holder removes. A link or named pipe planted under the lock's name is
/// removed, not followed, and the lock file made in its place (<see cref="FileOperations.OpenWrite"/>):
/// the lock never creates or stamps a file elsewhere, and a dangling link does not block later updates.
/// </summary>
/// <remarks>
/// Removing the file opens a race: a launcher may have opened the old file just before the holder
/// removed it, and take the lock of a file that no longer has the name while a third launcher creates
/// and locks a new one. So the taker stamps its locked file with a write time nobody else uses and then
/// checks, by name, that the file there carries that stamp; if not, it lets go and tries again.
/// </remarks>
internal sealed class UpdateLock : IDisposable
{
    /// <summary>The lock file's name; no start-up item has it, and it is no published name.</summary>
    public const string FileName = "update.lock";

    /// <summary>The write time stamped on the locked file, telling this holder's file from any other.</summary>
    private readonly DateTime _stamp;

    /// <summary>The open lock file; null once released.</summary>
    private FileStream? _stream;

    private UpdateLock(FileStream stream, string path, DateTime stamp)
    {
        _stream = stream;
        _stamp = stamp;
        Path = path;
    }

    /// <summary>The lock file's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="hotUpdateDirectory"/> if no other process holds it: the lock, or
    /// null while another holds it.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be created or opened (no space, say).</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to open it.</exception>
    public static UpdateLock? TryTake(string hotUpdateDirectory)
    {
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(hotUpdateDirectory, FileName));
        FileStream stream;
        try
        {
            stream = FileOperations.OpenWrite(path, FileMode.OpenOrCreate, FileShare.None);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
        try
        {
            var stamp = DateTime.UnixEpoch.AddTicks(RandomNumberGenerator.GetInt32(int.MaxValue) * 1000L);
            File.SetLastWriteTimeUtc(stream.SafeFileHandle, stamp);
            if (File.GetLastWriteTimeUtc(path) == stamp)
            {
                return new UpdateLock(stream, path, stamp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The name was removed under us (or cannot be stamped): not ours; the caller tries again.
        }
        stream.Dispose();
        return null;
    }

    /// <summary>Removes the lock file, if it is still this holder's, and releases the lock.</summary>
    public void Dispose()
    {
        if (_stream is null)
        {
            return;
        }
        try
        {
            if (File.GetLastWriteTimeUtc(Path) == _stamp)
            {
                File.Delete(Path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A lock file that stays is taken over by the next launcher; the lock itself goes with the handle.
        }
        _stream.Dispose();
        _stream = null;
    }

    /// <summary>
    /// A lock another process holds: a sharing violation (Windows), or the lock call's "would block"
    /// (EWOULDBLOCK: 11 on Linux, 35 on macOS), which the runtime reports with the same message.
    /// </summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException)
        && (ex.HResult == unchecked((int)0x80070020) || (!OperatingSystem.IsWindows() && ex.HResult is 11 or 35));
}

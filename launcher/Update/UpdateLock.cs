using System.Globalization;
using HotSync.Platform.IO;

/// <summary>
/// The update lock: the file "update.lock" in the hot-update directory, held open with no sharing for
/// as long as one launcher updates that directory. The operating system lets one process at a time hold
/// it and releases it when the holder exits or is killed, so a crash never leaves it taken. The file
/// itself stays; only the open handle is the lock.
/// </summary>
internal sealed class UpdateLock : IDisposable
{
    /// <summary>The lock file's name; no start-up item has it, and it is no published name.</summary>
    public const string FileName = "update.lock";

    /// <summary>The open lock file; null once released.</summary>
    private FileStream? _stream;

    private UpdateLock(FileStream stream, string path)
    {
        _stream = stream;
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
        try
        {
            return new UpdateLock(FileOperations.OpenWrite(path, FileMode.OpenOrCreate, FileShare.None), path);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            return null;
        }
    }

    /// <summary>The moment, for the lock's log lines: UTC with ten-millionths, so lines of two launchers can be ordered.</summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Releases the lock.</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }

    /// <summary>
    /// A lock another process holds: a sharing violation (Windows), or the lock call's "would block"
    /// (EWOULDBLOCK: 11 on Linux, 35 on macOS), which the runtime reports as the same message.
    /// </summary>
    private static bool IsHeldElsewhere(IOException ex) =>
        ex.GetType() == typeof(IOException)
        && (ex.HResult == unchecked((int)0x80070020) || (!OperatingSystem.IsWindows() && ex.HResult is 11 or 35));
}

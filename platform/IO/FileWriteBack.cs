using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.IO;

/// <summary>
/// Starts writing a file's bytes to the disk without waiting for them (Linux), so that the flush of the
/// file system before a switch finds most of a large file written already, while the update still has
/// other work. Nothing is promised: the flush still writes and waits for whatever this did not.
/// </summary>
internal static partial class FileWriteBack
{
    private const uint SyncFileRangeWrite = 2;

    /// <summary>Starts the write-back of all of <paramref name="file"/> written so far; elsewhere than Linux, or on any error, nothing.</summary>
    public static void Start(SafeFileHandle file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!OperatingSystem.IsLinux() || file.IsClosed)
        {
            return;
        }
        try
        {
            _ = SyncFileRange(file, 0, 0, SyncFileRangeWrite);
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile: the flush writes it.
        }
    }

    [LibraryImport("libc", EntryPoint = "sync_file_range")]
    private static partial int SyncFileRange(SafeFileHandle file, long offset, long bytes, uint flags);
}

using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Tool.IO;

/// <summary>
/// Asks the kernel to start writing a file's bytes to the disk now, without waiting for them (Linux;
/// elsewhere nothing). Thousands of small files written one after another would otherwise sit in memory
/// until the one flush at the end, which then writes them all while the publish waits; started early,
/// most of that writing overlaps the work still to do.
/// </summary>
internal static partial class EarlyWriteback
{
    private const int SyncFileRangeWrite = 2;

    /// <summary>Starts the writeback of everything written to <paramref name="file"/> so far; a hint, so a refusal is ignored.</summary>
    public static void Start(SafeFileHandle file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (OperatingSystem.IsLinux())
        {
            _ = SyncFileRange(file, 0, 0, SyncFileRangeWrite);
        }
    }

    [LibraryImport("libc", EntryPoint = "sync_file_range")]
    private static partial int SyncFileRange(SafeFileHandle file, long offset, long count, int flags);
}

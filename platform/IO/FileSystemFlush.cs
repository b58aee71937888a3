using System.Runtime.InteropServices;

namespace HotSync.Platform.IO;

/// <summary>
/// Pushes every written byte of one file system to the disk at once. Flushing a few hundred small files
/// one by one costs a journal commit each; one call commits them together, which is what a switch that
/// must have all of them on the disk before it begins needs.
/// </summary>
internal static partial class FileSystemFlush
{
    /// <summary>
    /// Flushes the file system that holds <paramref name="directory"/> (Linux); elsewhere, each of
    /// <paramref name="files"/> one by one. A fault step of its own.
    /// </summary>
    /// <exception cref="IOException">The flush failed.</exception>
    public static void Flush(string directory, IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(files);
        FaultPoints.Pass(FaultStep.Flush, directory);
        if (OperatingSystem.IsLinux())
        {
            FlushLinux(directory);
            return;
        }
        foreach (var file in files)
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
        }
    }

    private static void FlushLinux(string directory)
    {
        var descriptor = Open(directory, 0);
        if (descriptor < 0)
        {
            throw new IOException($"{directory} cannot be opened to flush its file system (errno {Marshal.GetLastPInvokeError()})");
        }
        try
        {
            if (SyncFs(descriptor) != 0)
            {
                throw new IOException($"The file system of {directory} cannot be flushed (errno {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}

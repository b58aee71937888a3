using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.Logging;

/// <summary>The Windows side of the shared log file.</summary>
internal sealed partial class AppendOnlyFile
{
    private const uint FileAppendData = 0x0004;
    private const uint FileReadAttributes = 0x0080;
    private const uint Synchronize = 0x0010_0000;
    private const uint ShareReadWriteDelete = 0x7;
    private const uint OpenAlways = 4;
    private const uint FileAttributeNormal = 0x80;

    /// <summary>
    /// A handle with the right to append and no right to write: Windows then puts every write at the end
    /// of the file as it is at that moment, as append mode does on Linux. A handle with the right to write
    /// (what <see cref="File.OpenHandle"/> gives) writes at an offset, and two launchers appending at the
    /// end each knew would write over each other's lines. Shared for reading, writing and deleting, so
    /// another launcher may append and the log may be moved aside while it is open.
    /// </summary>
    private static SafeFileHandle OpenAppendOnlyOnWindows(string path)
    {
        var handle = CreateFile(path, FileAppendData | FileReadAttributes | Synchronize, ShareReadWriteDelete, 0, OpenAlways, FileAttributeNormal, 0);
        if (handle.IsInvalid)
        {
            var error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            var exception = Marshal.GetExceptionForHR(Marshal.GetHRForLastWin32Error()) ?? new IOException($"{path} cannot be opened (error {error})");
            throw exception is UnauthorizedAccessException or IOException ? exception : new IOException(exception.Message, exception);
        }
        return handle;
    }

    private static unsafe nint WriteOnWindows(SafeFileHandle handle, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* start = bytes)
        {
            return WriteFile(handle, start, bytes.Length, out var written, 0) ? written : -1;
        }
    }

    [LibraryImport("kernel32.dll", EntryPoint = "CreateFileW", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial SafeFileHandle CreateFile(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);

    [LibraryImport("kernel32.dll", EntryPoint = "WriteFile", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool WriteFile(SafeFileHandle handle, byte* buffer, int count, out int written, nint overlapped);
}

using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.Logging;

/// <summary>
/// A file opened for appending that other processes may append to at the same time. On Linux the
/// descriptor is in append mode, and on Windows the handle may append only (see
/// <see cref="OpenAppendOnlyOnWindows"/>), so each <see cref="Append"/> lands whole at the end of the file
/// whatever the others wrote meanwhile; elsewhere the file is appended to at the position this process
/// last saw as its end.
/// </summary>
internal sealed partial class AppendOnlyFile : IDisposable
{
    private const int GetStatusFlags = 3;
    private const int SetStatusFlags = 4;
    private const int LinuxAppendFlag = 0x400;

    private readonly SafeFileHandle _handle;
    private readonly bool _appendMode;
    private long _position;

    private AppendOnlyFile(SafeFileHandle handle, bool appendMode)
    {
        _handle = handle;
        _appendMode = appendMode;
        _position = RandomAccess.GetLength(handle);
    }

    /// <summary>Bytes in the file as this process knows it: its length at opening plus what this process appended since.</summary>
    public long KnownLength => _position;

    /// <summary>Opens (creating when missing) <paramref name="path"/> for appending, shared with other writers.</summary>
    /// <exception cref="IOException">The file cannot be opened for writing.</exception>
    /// <exception cref="UnauthorizedAccessException">Writing the file is not allowed.</exception>
    public static AppendOnlyFile Open(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new AppendOnlyFile(OpenAppendOnlyOnWindows(path), appendMode: true);
        }
        var handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            return new AppendOnlyFile(handle, OperatingSystem.IsLinux() && TrySetAppendMode(handle));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Appends <paramref name="bytes"/> with one write (more only if the system takes fewer bytes).</summary>
    /// <exception cref="IOException">The bytes cannot be written (a full disk, for one).</exception>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (!_appendMode)
        {
            RandomAccess.Write(_handle, bytes, _position);
            _position += bytes.Length;
            return;
        }
        while (!bytes.IsEmpty)
        {
            var written = Write(_handle, bytes);
            if (written < 0)
            {
                throw new IOException(Marshal.GetLastPInvokeErrorMessage());
            }
            bytes = bytes[(int)written..];
            _position += written;
        }
    }

    public void Dispose() => _handle.Dispose();

    private static bool TrySetAppendMode(SafeFileHandle handle)
    {
        var flags = Fcntl(handle, GetStatusFlags, 0);
        return flags >= 0 && Fcntl(handle, SetStatusFlags, flags | LinuxAppendFlag) == 0;
    }

    private static unsafe nint Write(SafeFileHandle handle, ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsWindows())
        {
            return WriteOnWindows(handle, bytes);
        }
        fixed (byte* start = bytes)
        {
            nint written;
            do
            {
                written = Write(handle, start, bytes.Length);
            }
            // Interrupted by a signal before anything was written: try again.
            while (written < 0 && Marshal.GetLastPInvokeError() == 4);
            return written;
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(SafeFileHandle handle, int command, int argument);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(SafeFileHandle handle, byte* buffer, nint count);
}

using System.Runtime.InteropServices;

namespace HotSync.Platform.IO;

/// <summary>What a directory entry is, told without following a link and without opening it.</summary>
internal enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file: the only kind that is published or served.</summary>
    Regular,

    /// <summary>A directory.</summary>
    Directory,

    /// <summary>A symbolic link (or, on Windows, any reparse point such as a junction), whatever it points to.</summary>
    Link,

    /// <summary>A named pipe: opening it for reading waits for a writer, so it is never opened.</summary>
    Fifo,

    /// <summary>A socket.</summary>
    Socket,

    /// <summary>A character or block device.</summary>
    Device,

    /// <summary>Something else the system reports.</summary>
    Other,
}

/// <summary>
/// Tells a directory entry's kind from the entry itself. The class library hides the file type behind
/// "is a directory", so a named pipe, a socket or a device looks like a file until it is opened, and
/// opening a named pipe hangs; on Linux the kind is read with statx, which does not follow links.
/// </summary>
internal static partial class FileKinds
{
    private const int AtCurrentDirectory = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    internal const uint StatxType = 0x1;
    internal const int StatxBufferLength = 256;

    // struct statx: stx_mode (a 16-bit value) lies at byte 28 on every architecture.
    internal const int StatxModeOffset = 28;

    private const int NoSuchEntry = 2;
    private const int NotADirectory = 20;

    internal const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharacterDevice = 0x2000;
    private const int TypeDirectory = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    internal const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;
    private const int TypeSocket = 0xC000;

    /// <summary>The kind of the entry at <paramref name="path"/>; a link counts as a link, never as what it points to.</summary>
    /// <exception cref="IOException">The entry cannot be examined (no permission to its folder, say).</exception>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OperatingSystem.IsLinux() ? OfOnLinux(path) : OfFromAttributes(path);
    }

    /// <summary>True when <paramref name="path"/> is a regular file; anything that cannot be examined is not.</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            return Of(path) == FileKind.Regular;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// True when the open file <paramref name="descriptor"/> (Linux) is a regular file; anything that cannot
    /// be examined is not. The kind is that of what was opened, whatever its name points to now.
    /// </summary>
    internal static bool IsRegularFile(int descriptor)
    {
        var buffer = new byte[StatxBufferLength];
        return Statx(descriptor, "", AtEmptyPath, StatxType, buffer) == 0
            && (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) == TypeRegular;
    }

    /// <summary>What a kind is called in a message: "a named pipe (FIFO)", "a socket", ...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        FileKind.Link => "a symbolic link",
        FileKind.Fifo => "a named pipe (FIFO)",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        FileKind.Missing => "missing",
        _ => "not a regular file",
    };

    /// <summary>
    /// The file type bits (the S_IF* values) of <paramref name="path"/> on Linux, of the link itself unless
    /// <paramref name="followLinks"/>; null when nothing can be examined there.
    /// </summary>
    internal static int? TypeBits(string path, bool followLinks)
    {
        var buffer = new byte[StatxBufferLength];
        return Statx(AtCurrentDirectory, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) == 0
            ? BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask
            : null;
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> (at least 256 bytes) with the statx record of <paramref name="path"/>
    /// itself (a link is not followed) for the fields of <paramref name="mask"/>; false when nothing can be
    /// examined there. Linux only.
    /// </summary>
    internal static bool TryStatx(string path, uint mask, byte[] buffer) =>
        Statx(AtCurrentDirectory, path, AtSymlinkNoFollow, mask, buffer) == 0;

    private static FileKind OfOnLinux(string path)
    {
        var buffer = new byte[StatxBufferLength];
        if (Statx(AtCurrentDirectory, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error is NoSuchEntry or NotADirectory
                ? FileKind.Missing
                : throw new IOException($"cannot examine {path}: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            TypeLink => FileKind.Link,
            TypeFifo => FileKind.Fifo,
            TypeSocket => FileKind.Socket,
            TypeCharacterDevice or TypeBlockDevice => FileKind.Device,
            _ => FileKind.Other,
        };
    }

    // Elsewhere the attributes tell links and directories apart; Windows has no named pipes, sockets or
    // devices in its file systems' folders.
    private static FileKind OfFromAttributes(string path)
    {
        FileAttributes attributes;
        try
        {
            attributes = File.GetAttributes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return FileKind.Missing;
        }
        if ((attributes & FileAttributes.ReparsePoint) != 0)
        {
            return FileKind.Link;
        }
        if ((attributes & FileAttributes.Device) != 0)
        {
            return FileKind.Device;
        }
        return (attributes & FileAttributes.Directory) != 0 ? FileKind.Directory : FileKind.Regular;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] buffer);
}

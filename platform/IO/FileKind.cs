using System.Runtime.InteropServices;

namespace HotSync.Platform.IO;

/// <summary>What stands at a path, read without following a link there.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,

    /// <summary>A FIFO, socket or device: opening one can block or read endlessly.</summary>
    Special,
}

/// <summary>
/// Tells a plain file from a link or a special file. The class library reports a FIFO or a socket as an
/// ordinary existing file, and opening a FIFO to read it blocks until something writes to it, so the
/// type is read from the file system itself (statx on Linux, which has one layout on every architecture).
/// </summary>
public static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;

    /// <summary>The kind of what stands at <paramref name="path"/>; a link is reported as a link, never followed.</summary>
    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            return FileKind.Link;
        }
        if (System.IO.Directory.Exists(path))
        {
            return FileKind.Directory;
        }
        if (!info.Exists)
        {
            return FileKind.Missing;
        }
        return OperatingSystem.IsLinux() ? LinuxKind(path) : FileKind.Regular;
    }

    /// <summary>True when <paramref name="path"/> is a plain file (not missing, a folder, a link or a special file).</summary>
    public static bool IsRegularFile(string path) => Of(path) == FileKind.Regular;

    private static unsafe FileKind LinuxKind(string path)
    {
        var buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            // Gone since the first look, or unreadable: nothing to trust there.
            return FileKind.Missing;
        }
        return (*(ushort*)(buffer + ModeOffset) & TypeMask) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Special,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* buffer);
}

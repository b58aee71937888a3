using System.Runtime.InteropServices;

namespace HotSync.Platform.IO;

/// <summary>
/// Tells what a name is without opening it. The standard library reports a named pipe, a socket or a
/// device as a plain file, and opening a pipe for reading waits for a writer, so on Unix the file type
/// comes from the runtime's own native layer (present wherever the runtime runs there), which gives it
/// in the same bits on every Unix.
/// </summary>
public static partial class FileEntries
{
    // The runtime's portable file-type bits (the values of the Unix S_IF* constants).
    private const int TypeMask = 0xF000;
    private const int TypeDirectory = 0x4000;
    private const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;

    /// <summary>Cleared once the native layer has turned out to be missing: the managed view is used from then on.</summary>
    private static bool s_nativeAvailable = !OperatingSystem.IsWindows();

    /// <summary>What <paramref name="path"/> is; a link there is reported as <see cref="EntryKind.Link"/>, not followed.</summary>
    public static EntryKind KindOf(string path) => Inspect(path, followLinks: false);

    /// <summary>What <paramref name="path"/> names once links are followed (a dangling link is <see cref="EntryKind.Missing"/>).</summary>
    public static EntryKind TargetKindOf(string path) => Inspect(path, followLinks: true);

    private static EntryKind Inspect(string path, bool followLinks)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal))
        {
            return EntryKind.Missing;
        }
        if (Volatile.Read(ref s_nativeAvailable))
        {
            try
            {
                return NativeKind(path, followLinks);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Volatile.Write(ref s_nativeAvailable, false);
            }
        }
        return ManagedKind(path, followLinks);
    }

    private static EntryKind NativeKind(string path, bool followLinks)
    {
        var result = followLinks ? Stat(path, out var status) : LStat(path, out status);
        if (result != 0)
        {
            return EntryKind.Missing;
        }
        return (status.Mode & TypeMask) switch
        {
            TypeRegular => EntryKind.File,
            TypeDirectory => EntryKind.Directory,
            TypeLink => EntryKind.Link,
            _ => EntryKind.Special,
        };
    }

    // Windows has no named pipes or sockets among its files; a device shows as such an attribute.
    private static EntryKind ManagedKind(string path, bool followLinks)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                if (!followLinks)
                {
                    return EntryKind.Link;
                }
                if (info.ResolveLinkTarget(returnFinalTarget: true)?.FullName is not { } target)
                {
                    return EntryKind.Missing;
                }
                path = target;
                info = new FileInfo(path);
            }
            if (Directory.Exists(path))
            {
                return EntryKind.Directory;
            }
            return !info.Exists ? EntryKind.Missing
                : info.Attributes.HasFlag(FileAttributes.Device) ? EntryKind.Special
                : EntryKind.File;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A link loop, or a folder that cannot be searched: the operation itself reports it.
            return EntryKind.Missing;
        }
    }

    /// <summary>
    /// The head of the runtime's file status record: its flags, then the mode with the file type. The
    /// rest of the record is not read; the size leaves room for every field it has or may gain.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatusHead
    {
        public int Flags;
        public int Mode;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, out FileStatusHead status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, out FileStatusHead status);
}

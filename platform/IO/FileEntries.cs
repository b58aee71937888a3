namespace HotSync.Platform.IO;

/// <summary>
/// Tells what a name is without opening it. The standard library reports a named pipe, a socket or a
/// device as a plain file, and opening a pipe for reading waits for a writer, so on Linux the file type
/// comes from the file system itself (<see cref="FileKinds"/>); elsewhere links and folders are told
/// apart by the standard library.
/// </summary>
internal static class FileEntries
{
    private const int TypeMask = 0xF000;
    private const int TypeDirectory = 0x4000;
    private const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;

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
        return OperatingSystem.IsLinux() ? NativeKind(path, followLinks) : ManagedKind(path, followLinks);
    }

    private static EntryKind NativeKind(string path, bool followLinks)
    {
        if (FileKinds.TypeBits(path, followLinks) is not { } type)
        {
            return EntryKind.Missing;
        }
        return (type & TypeMask) switch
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
}

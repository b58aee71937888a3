namespace HotSync.Launcher.Update;

/// <summary>Byte caps of the asset update's requests: more than this is not a file of that kind.</summary>
internal static class UpdateLimits
{
    /// <summary>A version file holds a few short lines; 64 KiB is far more than any real one.</summary>
    public const long VersionFileBytes = 64 * 1024;

    /// <summary>A manifest lists every file of a version; 16 MiB holds well over a hundred thousand entries.</summary>
    public const long ManifestBytes = 16 * 1024 * 1024;

    /// <summary>The most a listed file may hold when no signed manifest vouches for its size.</summary>
    public const long UnvouchedFileBytes = 16L * 1024 * 1024 * 1024;

    /// <summary>
    /// The cap of a listed file's download. A signed manifest vouches for each entry's size, so a server
    /// that sends more (or never stops) fails at the first byte past it and cannot fill the disk. An
    /// unsigned manifest's size is only a hint for sorting (another tool may write 0), so only the
    /// general limit applies then.
    /// </summary>
    public static long ListedFileBytes(Main.MD5FileInfo entry, bool sizeIsVouched)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return sizeIsVouched ? Math.Max(0, entry.size) : UnvouchedFileBytes;
    }
}

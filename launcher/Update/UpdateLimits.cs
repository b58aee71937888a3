/// <summary>Byte caps of the asset update's requests to memory: more than this is not a file of that kind.</summary>
internal static class UpdateLimits
{
    /// <summary>A version file holds three short lines; 64 KiB is far more than any real one.</summary>
    public const long VersionFileBytes = 64 * 1024;

    /// <summary>A manifest lists every file of a version; 16 MiB holds well over a hundred thousand entries.</summary>
    public const long ManifestBytes = 16 * 1024 * 1024;

    /// <summary>
    /// A listed file holds exactly the bytes its manifest entry gives as its size, so a server that sends
    /// more (or never stops) cannot fill the disk: the download fails at the first byte past the size.
    /// </summary>
    public static long ListedFileBytes(Main.MD5FileInfo entry) => Math.Max(0, entry.size);
}

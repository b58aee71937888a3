using System.Diagnostics.CodeAnalysis;

namespace HotSync.Launcher.Update;

/// <summary>
/// Which manifest names may be stored in the hot-update directory. A name comes from the server, so
/// it is checked before any path is formed from it: it must name a file strictly below the directory.
/// </summary>
internal static class HotUpdateNames
{
    /// <summary>
    /// The full path at which <paramref name="fileName"/> is stored below <paramref name="hotUpdateDirectory"/>,
    /// or null when the name must be skipped: null or empty; absolute, rooted or drive-rooted; with a ".."
    /// segment between "/" or "\" separators; ending in a separator (a folder, not a file); or resolving to
    /// the directory itself or to a place outside it.
    /// </summary>
    public static string? Resolve(string hotUpdateDirectory, string? fileName)
    {
        ArgumentNullException.ThrowIfNull(hotUpdateDirectory);
        if (IsSkippedByName(fileName))
        {
            return null;
        }
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(hotUpdateDirectory));
            var full = Path.GetFullPath(Path.Combine(root, fileName));
            var inside = full.Length > root.Length + 1
                && full.StartsWith(root, StringComparison.Ordinal)
                && full[root.Length] == Path.DirectorySeparatorChar;
            return inside ? full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when <paramref name="fileName"/> is skipped for its spelling alone, on every system: null or
    /// empty; absolute, rooted or drive-rooted; with a ".." segment; ending in a separator; holding a NUL.
    /// (Windows also resolves a device name such as "CON.txt" outside the directory; that is the system's
    /// reading, not the name's, and <see cref="PortableManifest"/> refuses such a version on every system.)
    /// </summary>
    public static bool IsSkippedByName([NotNullWhen(false)] string? fileName) =>
        string.IsNullOrEmpty(fileName) || IsRooted(fileName) || HasParentSegment(fileName) || NamesAFolder(fileName)
        || fileName.Contains('\0', StringComparison.Ordinal);

    // "/x" and "\x" are rooted on every platform this runs on; "C:x" and "C:\x" name a drive.
    private static bool IsRooted(string name) =>
        name[0] is '/' or '\\'
        || Path.IsPathRooted(name)
        || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':');

    // "dir/" can never be moved into place as a file, and a download that always fails would keep every
    // later update from recording its version.
    private static bool NamesAFolder(string name) => name[^1] is '/' or '\\';

    private static bool HasParentSegment(string name)
    {
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return true;
            }
        }
        return false;
    }
}

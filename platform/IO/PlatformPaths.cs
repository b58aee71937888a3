namespace HotSync.Platform.IO;

/// <summary>
/// How this system spells and compares paths, in one place: the separator the launcher joins its own
/// folders with, and whether two spellings of a path name the same file. Windows and macOS compare
/// names ignoring case (their usual file systems do), Linux exactly; every comparison of paths the
/// launcher forms goes through <see cref="Comparison"/>, so that two of its checks never disagree on
/// whether one path lies inside another.
/// </summary>
internal static class PlatformPaths
{
    /// <summary>The comparison of two paths on this system.</summary>
    public static StringComparison Comparison { get; } =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The comparer of paths on this system, for sets and maps keyed by path.</summary>
    public static StringComparer Comparer { get; } =
        Comparison == StringComparison.OrdinalIgnoreCase ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>
    /// The separator the launcher joins its folders with: "/" on Linux and macOS, "\" on Windows, which
    /// takes "/" as well but then shows paths of both kinds in one name.
    /// </summary>
    public static char Separator => Path.DirectorySeparatorChar;

    /// <summary>
    /// A manifest name ("/"-separated, as every system's manifests spell it) with this system's separator,
    /// for joining below a folder.
    /// </summary>
    public static string Native(string relativeName)
    {
        ArgumentNullException.ThrowIfNull(relativeName);
        return Separator == '/' ? relativeName : relativeName.Replace('/', Separator);
    }

    /// <summary>True when <paramref name="path"/> lies strictly below <paramref name="folder"/> (both full, without a trailing separator).</summary>
    public static bool IsBelow(string path, string folder)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(folder);
        return path.Length > folder.Length + 1
            && path.StartsWith(folder, Comparison)
            && (path[folder.Length] == Path.DirectorySeparatorChar || path[folder.Length] == Path.AltDirectorySeparatorChar);
    }
}

namespace HotSync.Platform.IO;

/// <summary>
/// The folders inside which nothing is written or read through a link: the launcher's data folder, which
/// holds the hot-update directory. A link planted there (to a file or folder elsewhere, or dangling)
/// would otherwise carry a write, a rename, a delete or a read to a place outside it. Only what lies
/// below a root is checked; the root itself may be a link (a data folder moved to another disk, say).
/// </summary>
/// <remarks>
/// The checks look at each name on the way without following it, just before the operation. They keep
/// out whatever was planted before the operation; a process that swaps names in the data folder while
/// the launcher works there races the check, and could change the launcher's files directly anyway.
/// </remarks>
internal static class ConfinedPaths
{
    private static readonly Lock s_gate = new();

    /// <summary>Full paths without a trailing separator; replaced whole on every change, so readers take no lock.</summary>
    private static string[] s_roots = [];

    private static readonly char[] s_separators = OperatingSystem.IsWindows() ? ['\\', '/'] : ['/'];

    private static StringComparison PathComparison => PlatformPaths.Comparison;

    /// <summary>Adds <paramref name="root"/>; adding one twice changes nothing (the launcher adds its data folder on every look-up of the hot-update directory).</summary>
    internal static void Add(string root)
    {
        var full = Normalise(root);
        if (Contains(Volatile.Read(ref s_roots), full))
        {
            return;
        }
        lock (s_gate)
        {
            if (!Contains(s_roots, full))
            {
                Volatile.Write(ref s_roots, [.. s_roots, full]);
            }
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> must not be opened for reading, or null when it may be: below a root, a
    /// link on the way to it or at it, or a special file at it; anywhere, a name that leads to a special
    /// file (opening a named pipe waits for a writer that may never come).
    /// </summary>
    public static string? ReadRefusal(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Not a path at all: the open reports it.
            return null;
        }
        if (RootOf(full) is { } root)
        {
            var (entry, kind) = Walk(full, root);
            return kind switch
            {
                EntryKind.Link => LinkText(entry, "read through"),
                EntryKind.Special => SpecialText(entry, "read it"),
                _ => null,
            };
        }
        return FileEntries.TargetKindOf(full) == EntryKind.Special ? SpecialText(full, "read it") : null;
    }

    /// <summary>
    /// Checks the way to <paramref name="path"/> for a write and returns what is at its end, seen without
    /// following it: <see cref="EntryKind.Missing"/> as well when a folder on the way is missing or no
    /// folder (the operation then fails on its own), and null when the path lies below no root.
    /// </summary>
    /// <exception cref="UnsafeEntryException">A folder on the way is a link.</exception>
    internal static EntryKind? CheckWriteWay(string path, out string fullPath)
    {
        fullPath = Path.GetFullPath(path);
        if (RootOf(fullPath) is not { } root)
        {
            return null;
        }
        var (entry, kind) = Walk(fullPath, root);
        if (kind == EntryKind.Link && entry.Length < Path.TrimEndingDirectorySeparator(fullPath).Length)
        {
            throw WriteRefusal(entry, kind);
        }
        return kind;
    }

    /// <summary>The refusal of a write to the link or special file at <paramref name="entry"/>.</summary>
    internal static UnsafeEntryException WriteRefusal(string entry, EntryKind kind) =>
        new(entry, kind, kind == EntryKind.Link ? LinkText(entry, "write through") : SpecialText(entry, "write to it"));

    internal static string LinkText(string entry, string what) => $"{entry} is a symbolic link; the launcher does not {what} links";

    private static string SpecialText(string entry, string what) =>
        $"{entry} is not a regular file (a named pipe, socket or device); the launcher does not {what}";

    /// <summary>The outermost root strictly above <paramref name="fullPath"/>, or null.</summary>
    private static string? RootOf(string fullPath)
    {
        string? found = null;
        foreach (var root in Volatile.Read(ref s_roots))
        {
            if (fullPath.Length > root.Length + 1 && IsSeparator(fullPath[root.Length])
                && fullPath.StartsWith(root, PathComparison) && (found is null || root.Length < found.Length))
            {
                found = root;
            }
        }
        return found;
    }

    /// <summary>
    /// Looks at each name from below <paramref name="root"/> down to <paramref name="fullPath"/>, without
    /// following any: the first link, or else the last name looked at, with what it is. The walk stops
    /// early at a name that is missing or no folder.
    /// </summary>
    private static (string Entry, EntryKind Kind) Walk(string fullPath, string root)
    {
        var end = Path.TrimEndingDirectorySeparator(fullPath);
        var position = root.Length;
        while (true)
        {
            var next = end.IndexOfAny(s_separators, position + 1);
            var entry = next < 0 ? end : end[..next];
            var kind = FileEntries.KindOf(entry);
            if (next < 0 || kind == EntryKind.Link)
            {
                return (entry, kind);
            }
            if (kind != EntryKind.Directory)
            {
                return (entry, EntryKind.Missing);
            }
            position = next;
        }
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    private static bool Contains(string[] roots, string full)
    {
        foreach (var root in roots)
        {
            if (string.Equals(root, full, PathComparison))
            {
                return true;
            }
        }
        return false;
    }

    private static string Normalise(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }
}

using System.Buffers;
using System.Text;

namespace HotSync.Platform.Content;

/// <summary>
/// The rule for content names that every desktop player's file system holds as the same file: one
/// content folder serves Linux, Windows and macOS alike, so a name is only published, and only
/// installed, when each of them stores it under that name and no other entry lands in the same file.
/// The publishing tool refuses such names; the launcher refuses a version that lists one.
/// </summary>
/// <remarks>
/// Windows opens a device for CON, PRN, AUX, NUL, COM1-9 and LPT1-9 with any extension in any folder,
/// drops a trailing dot or space, and refuses &lt;&gt;:"|?* and control characters; Windows and macOS
/// compare names ignoring case, and macOS ignoring Unicode normalisation as well, so two entries that
/// differ only in those ways would be one file there. A full path longer than 260 characters needs a
/// setting on Windows that few players have; <see cref="MaxNameLength"/> leaves room below that for the
/// data folder, the application identifier and the staging folder's temporary suffix.
/// </remarks>
internal static class PortableNames
{
    /// <summary>The longest name ("/"-separated, relative to the hot-update directory), in UTF-16 characters.</summary>
    public const int MaxNameLength = 160;

    /// <summary>The longest single segment, in bytes of UTF-8 (what ext4 and most others hold).</summary>
    public const int MaxSegmentBytes = 255;

    // "\" separates on Windows, so it cannot be part of a name; the rest Windows refuses in any name.
    private static readonly SearchValues<char> s_refusedCharacters = SearchValues.Create("<>:\"|?*\\");

    private static readonly string[] s_devices =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00b9", "COM\u00b2", "COM\u00b3",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00b9", "LPT\u00b2", "LPT\u00b3",
    ];

    /// <summary>
    /// Why <paramref name="name"/> ("/"-separated) is not stored as itself on every desktop player, or
    /// null when it is. Only the name itself is judged; see <see cref="Collisions"/> for a set of names.
    /// </summary>
    public static string? Refusal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length > MaxNameLength)
        {
            return $"the name is {name.Length} characters long, longer than the {MaxNameLength} every player's system can hold below its data folder";
        }
        foreach (var segment in name.Split('/'))
        {
            if (SegmentRefusal(segment) is { } refusal)
            {
                return segment.Length == name.Length ? refusal : $"\"{segment}\": {refusal}";
            }
        }
        return null;
    }

    /// <summary>True when <paramref name="segment"/> (one name without a folder) opens a device on Windows, extension or not.</summary>
    public static bool IsDeviceName(string segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        var dot = segment.IndexOf('.', StringComparison.Ordinal);
        // Windows ignores the spaces before the extension as well: "CON .txt" is the console too.
        var stem = (dot < 0 ? segment : segment[..dot]).TrimEnd(' ');
        return s_devices.Any(device => string.Equals(device, stem, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The names among <paramref name="names"/> that would be one file, or a file and a folder, on a
    /// system that ignores case or Unicode normalisation, each with the names it meets. Names spelled
    /// exactly alike are one name here: listing it twice is no collision.
    /// </summary>
    public static IReadOnlyList<(string Name, string Reason)> Collisions(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var files = names.Distinct(StringComparer.Ordinal).ToList();
        // Every spelling that occupies a place on disk: each file, and each folder on the way to one.
        var spellings = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            Add(spellings, file);
            for (var slash = file.IndexOf('/', StringComparison.Ordinal); slash > 0; slash = file.IndexOf('/', slash + 1))
            {
                folders.Add(file[..slash]);
            }
        }
        foreach (var folder in folders)
        {
            Add(spellings, folder);
        }
        var collisions = new List<(string, string)>();
        foreach (var file in files)
        {
            var others = spellings[Key(file)].Where(other => other != file).ToList();
            if (others.Count > 0)
            {
                var described = string.Join(", ", others.Select(other => $"\"{other}\"{(folders.Contains(other) && !files.Contains(other) ? " (a folder)" : "")}"));
                collisions.Add((file, $"it is the same file as {described} where names ignore case or Unicode normalisation (Windows, macOS)"));
            }
        }
        return collisions;
    }

    private static void Add(Dictionary<string, SortedSet<string>> spellings, string name)
    {
        var key = Key(name);
        if (!spellings.TryGetValue(key, out var set))
        {
            spellings[key] = set = new SortedSet<string>(StringComparer.Ordinal);
        }
        set.Add(name);
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }
        return false;
    }

    // One key for every spelling a case- and normalisation-blind system takes as the same name.
    private static string Key(string name)
    {
        // A lone surrogate has no normal form; such a name is refused on its own (Refusal).
        var composed = HasLoneSurrogate(name) || name.IsNormalized(NormalizationForm.FormC) ? name : name.Normalize(NormalizationForm.FormC);
        return composed.ToUpperInvariant();
    }

    private static string? SegmentRefusal(string segment)
    {
        if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
        {
            return $"a single name is longer than {MaxSegmentBytes} bytes";
        }
        if (segment.Any(char.IsControl))
        {
            return "it contains a control character";
        }
        if (HasLoneSurrogate(segment))
        {
            return "it is not valid Unicode (a lone surrogate), which a UTF-8 file system cannot hold";
        }
        var refused = segment.AsSpan().IndexOfAny(s_refusedCharacters);
        if (refused >= 0)
        {
            return $"it contains \"{segment[refused]}\", which Windows does not allow in a name";
        }
        if (segment.Length > 0 && segment[^1] is '.' or ' ' && segment is not ("." or ".."))
        {
            return $"it ends with {(segment[^1] == '.' ? "a dot" : "a space")}, which Windows drops";
        }
        if (IsDeviceName(segment))
        {
            return "Windows opens a device for that name, whatever its extension";
        }
        return null;
    }
}

using HotSync.Platform.Content;

namespace HotSync.Platform.App;

/// <summary>
/// The rule for a name that is one folder both on disk and in the asset server's locations: the
/// platform folder, and the application identifier, which names the player's hot-update directory.
/// Such a name is joined to paths and locations as text and must mean the same folder on every
/// player's system and in every location, so it is a portable name: ASCII letters, digits, ".", "_"
/// and "-", not starting with "." (hidden on Linux and macOS) or "-" (read as an option by commands),
/// not ending with "." (Windows drops it), and no name of a Windows device. The launcher and the
/// publishing tool check such names with this same rule.
/// </summary>
internal static class FolderNames
{
    /// <summary>Why <paramref name="name"/> is not a portable folder name, or null when it is one.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }
        var refused = name.FirstOrDefault(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'));
        if (refused != default || name.Contains('\0', StringComparison.Ordinal))
        {
            var shown = char.IsControl(refused) ? $"U+{(int)refused:X4}" : $"\"{refused}\"";
            return $"it contains {shown}; only ASCII letters, digits, \".\", \"_\" and \"-\" make a name every system holds";
        }
        if (name[0] is '.' or '-')
        {
            return $"it starts with \"{name[0]}\"";
        }
        if (name.EndsWith('.'))
        {
            // Windows drops a trailing dot from a folder name, so "Android." would be "Android" there.
            return "it ends with \".\"";
        }
        return PortableNames.IsDeviceName(name) ? "Windows opens a device for that name" : null;
    }
}

using System.Buffers;

namespace HotSync.Platform.App;

/// <summary>
/// The rule for a name that is one folder both on disk and in the asset server's locations: the
/// platform folder, and the application identifier, which names the player's hot-update directory.
/// Such a name is joined to paths and locations as text, so anything but a single plain segment would
/// land somewhere else. The launcher and the publishing tool check such names with this same rule.
/// </summary>
internal static class FolderNames
{
    // Separators on any system, a drive, characters no folder may hold on some systems, and what would
    // change what a location asks the server for.
    private static readonly SearchValues<char> s_refusedCharacters = SearchValues.Create("/\\:?#%*\"<>|");

    /// <summary>Why <paramref name="name"/> is not a single plain folder name, or null when it is one.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "it is empty";
        }
        if (name is "." or "..")
        {
            return $"\"{name}\" names no folder of its own";
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return "it begins or ends with white space";
        }
        if (name.Any(char.IsControl))
        {
            return "it contains a control character";
        }
        var refused = name.AsSpan().IndexOfAny(s_refusedCharacters);
        if (refused >= 0)
        {
            return $"it contains \"{name[refused]}\"";
        }
        // Windows drops a trailing dot from a folder name, so "Android." would be "Android" there.
        return name.EndsWith('.') ? "it ends with \".\"" : null;
    }
}

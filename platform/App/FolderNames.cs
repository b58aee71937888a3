using System.Buffers;

namespace HotSync.Platform.App;

/// <summary>
/// The rule for a name that is one folder both on disk and in the asset server's locations: the
/// platform folder (and the application identifier, the hot-update directory's name). The launcher
/// and the publishing tool check such names with this same rule.
/// </summary>
public static class FolderNames
{
    // "/" and "\" separate folders; ":" reads as a drive on some systems; "?", "#" and "%" would
    // change what a location asks the server for.
    private static readonly SearchValues<char> s_refusedCharacters = SearchValues.Create("/\\:?#%");

    /// <summary>Why <paramref name="name"/> is not a single plain folder name, or null when it is one.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return "the name begins or ends with white space";
        }
        if (name.Any(char.IsControl))
        {
            return "the name contains a control character";
        }
        var refused = name.AsSpan().IndexOfAny(s_refusedCharacters);
        if (refused >= 0)
        {
            return $"the name contains \"{name[refused]}\"";
        }
        if (name is "." or "..")
        {
            return $"the name \"{name}\" names no folder of its own";
        }
        return null;
    }
}

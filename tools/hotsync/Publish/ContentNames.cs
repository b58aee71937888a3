using System.Buffers;
using HotSync.Platform.Content;

namespace HotSync.Tool.Publish;

/// <summary>
/// Which relative file names a version may list. A name must reach the player's hot-update directory
/// and the server location unchanged (the launcher joins it to both as text), and must not be one the
/// launcher keeps for itself there (<see cref="ReservedNames"/>).
/// </summary>
internal static class ContentNames
{
    // "\" and ":" read as a separator or a drive on some players' systems; "?", "#" and "%" would change
    // the file's server location.
    private static readonly SearchValues<char> s_refusedCharacters = SearchValues.Create("\\:?#%");

    /// <summary>Why the launcher could not take <paramref name="name"/> ("/"-separated, relative), or null when it can.</summary>
    public static string? Refusal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return "the name is empty";
        }
        if (name.StartsWith('/'))
        {
            return "the name is absolute";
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
        // Reserved names first, so that "./versionInfo.txt" is refused for what it would reach.
        if (ReservedNames.Refusal(name) is { } reserved)
        {
            return reserved;
        }
        return name.Split('/').Any(segment => segment is "" or "." or "..")
            ? "the name has an empty, \".\" or \"..\" segment"
            : null;
    }
}

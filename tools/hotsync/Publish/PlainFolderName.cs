using System.Buffers;

namespace HotSync.Tool.Publish;

/// <summary>
/// The rule for a name that becomes one folder: the platform folder on the server, and the application
/// identifier, which names the player's hot-update directory. The launcher joins such a name to paths
/// and locations as text, so anything but a single plain segment would land somewhere else.
/// </summary>
internal static class PlainFolderName
{
    // Separators on any system, a drive, and what would change a server location.
    private static readonly SearchValues<char> s_refusedCharacters = SearchValues.Create("/\\:?#%*\"<>|");

    /// <summary>Why <paramref name="name"/> is not a single plain folder name, or null when it is.</summary>
    public static string? Refusal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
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

    /// <exception cref="ToolException"><paramref name="name"/> is not a plain folder name.</exception>
    public static void Require(string name, string what)
    {
        if (Refusal(name) is { } reason)
        {
            throw new ToolException($"{what} \"{name}\" is not a plain folder name: {reason}");
        }
    }
}

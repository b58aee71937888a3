using System.Buffers;
using HotSync.Platform.Security;

namespace HotSync.Tool.Publish;

/// <summary>
/// Which relative file names a version may list. A name must reach the player's hot-update directory
/// and the server location unchanged: the launcher joins it to both as text.
/// </summary>
internal static class ContentNames
{
    /// <summary>
    /// The files the launcher keeps beside the downloaded ones, and the signature files that lie beside
    /// the manifest on the server; a listed file must not take their place.
    /// </summary>
    public static readonly IReadOnlyList<string> ReservedRootNames =
    [
        ManifestWriter.FileName,
        PublishedVersion.FileName,
        ManifestWriter.FileName + ContentSignature.FileSuffix,
        PublishedVersion.FileName + ContentSignature.FileSuffix,
    ];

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
        if (name.Split('/').Any(segment => segment is "" or "." or ".."))
        {
            return "the name has an empty, \".\" or \"..\" segment";
        }
        if (ReservedRootNames.Any(reserved => string.Equals(reserved, name, StringComparison.OrdinalIgnoreCase)))
        {
            return "the launcher keeps its own file under this name";
        }
        return null;
    }
}

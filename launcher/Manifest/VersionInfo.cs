/// <summary>A parsed version file: the three value texts as written and the version number they give.</summary>
/// <param name="Values">The value texts of the first three lines, exactly as written (white space and CR kept).</param>
/// <param name="Number">First value × 100 + second × 10 + third, in wrapping 32-bit arithmetic.</param>
public sealed record VersionInfo(IReadOnlyList<string> Values, int Number)
{
    /// <summary>The version folder on the server: the three value texts joined by ".".</summary>
    public string Folder => string.Join('.', Values);

    /// <summary>
    /// Whether <see cref="Folder"/> can go into a server location as it is: every value text is a plain
    /// integer (ASCII digits after an optional "-"), so no white space, CR or other character that would
    /// change the location's path reaches the URL.
    /// </summary>
    public bool HasPlainFolder => Values.All(VersionInfoFile.IsPlainIntegerText);
}

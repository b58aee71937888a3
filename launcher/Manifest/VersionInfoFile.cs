using System.Globalization;

/// <summary>
/// Reads the version file "versionInfo.txt": UTF-8 lines split at "\n" only, of which the first three
/// are used, each "key=value" with the key ignored and the value a 32-bit integer.
/// </summary>
public static class VersionInfoFile
{
    /// <summary>The version file's name, on the server and in the hot-update directory.</summary>
    public const string FileName = "versionInfo.txt";

    /// <summary>How many lines of the file carry the version; further lines are ignored.</summary>
    public const int UsedLineCount = 3;

    /// <summary>Splits the file's text into lines at each "\n"; a CR before it stays on its line.</summary>
    public static string[] SplitLines(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Split('\n');
    }

    /// <summary>Parses the file's text.</summary>
    /// <exception cref="VersionInfoFormatException">The text is not a version file.</exception>
    public static VersionInfo Parse(string text) => Parse(SplitLines(text));

    /// <summary>Parses the file's lines (as <see cref="SplitLines"/> gives them).</summary>
    /// <exception cref="VersionInfoFormatException">
    /// Fewer than three lines, a used line without "=", or a value that is not a 32-bit integer.
    /// </exception>
    public static VersionInfo Parse(IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count < UsedLineCount)
        {
            throw new VersionInfoFormatException(
                $"{FileName}: expected {UsedLineCount} lines of key=value, found {lines.Count}");
        }
        var values = new string[UsedLineCount];
        var number = 0;
        int[] weights = [100, 10, 1];
        for (var i = 0; i < UsedLineCount; i++)
        {
            values[i] = ValueText(lines[i], i + 1);
            number = unchecked(number + (ParseValue(values[i], i + 1) * weights[i]));
        }
        return new VersionInfo(values, number);
    }

    /// <summary>Whether <paramref name="text"/> is ASCII digits after an optional "-", and nothing else.</summary>
    public static bool IsPlainIntegerText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var digits = text.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        return !digits.IsEmpty && !digits.ContainsAnyExceptInRange('0', '9');
    }

    // The value is the piece after the first "=", up to a second "=" if there is one.
    private static string ValueText(string line, int lineNumber)
    {
        var pieces = line.Split('=');
        if (pieces.Length < 2)
        {
            throw new VersionInfoFormatException($"{FileName} line {lineNumber} has no \"=\": \"{Printable(line)}\"");
        }
        return pieces[1];
    }

    private static int ParseValue(string value, int lineNumber)
    {
        // The runtime's integer parsing skips trailing NUL characters; "3\0" is not an integer all the same.
        if (value.Contains('\0', StringComparison.Ordinal)
            || !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            throw new VersionInfoFormatException(
                $"{FileName} line {lineNumber}: \"{Printable(value)}\" is not a 32-bit integer");
        }
        return parsed;
    }

    // Keeps a control character visible in an error message instead of letting it break the log line.
    private static string Printable(string text)
    {
        const int MaxShown = 64;
        var shown = text.Length > MaxShown ? text[..MaxShown] + "…" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}

using System.Text.RegularExpressions;

namespace HotSync.EndToEnd.Tests.Docs;

/// <summary>
/// One entry of docs/log-lines.md: a table row whose first cell is the line in backticks, with
/// placeholders such as <c>&lt;path&gt;</c> standing for the parts that vary, and whose third cell says
/// whether the line is normal ("Yes ...") or not.
/// </summary>
internal sealed partial class LogLineEntry
{
    /// <summary>What each placeholder of the document stands for.</summary>
    private static readonly Dictionary<string, string> s_placeholders = new(StringComparer.Ordinal)
    {
        ["n"] = @"\d+",
        ["s"] = @"\d+(?:\.\d+)?",
        ["version"] = @"\d+(?:\.\d+)*",
        ["hex"] = "[0-9a-f]+",
        ["name"] = @"\S+",
        ["path"] = @"\S+",
        ["url"] = @"(?:https?|file)://\S+",
        ["result"] = "[A-Za-z]+",
        ["time"] = @"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d",
        ["text"] = ".+",
    };

    private readonly Regex _regex;

    private LogLineEntry(string pattern, bool normal)
    {
        Pattern = pattern;
        Normal = normal;
        var expression = Placeholder().Replace(Regex.Escape(pattern),
            m => s_placeholders.TryGetValue(m.Groups[1].Value, out var part) ? part : m.Value);
        _regex = new Regex("^" + expression + "$", RegexOptions.CultureInvariant);
    }

    /// <summary>The line as the document writes it, placeholders included.</summary>
    public string Pattern { get; }

    /// <summary>The document calls the line normal (its "Normal" cell starts with "Yes").</summary>
    public bool Normal { get; }

    public bool Matches(string line) => _regex.IsMatch(line);

    /// <summary>The first placeholder of <paramref name="pattern"/> that the document does not define, or null.</summary>
    public static string? UnknownPlaceholder(string pattern) =>
        PlaceholderInText().Matches(pattern).Select(m => m.Value).FirstOrDefault(p => !s_placeholders.ContainsKey(p[1..^1]));

    /// <summary>Every entry of the document, in its order.</summary>
    public static IReadOnlyList<LogLineEntry> ReadAll(string path)
    {
        var entries = new List<LogLineEntry>();
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith("| `", StringComparison.Ordinal))
            {
                continue;
            }
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            var code = CodeCell().Match(cells[0]);
            Assert.True(code.Success && cells.Length >= 4, $"Not an entry row of {path}: {line}");
            entries.Add(new LogLineEntry(code.Groups[1].Value, cells[2].StartsWith("Yes", StringComparison.Ordinal)));
        }
        return entries;
    }

    // Regex.Escape leaves "<" and ">" as they are, so a placeholder reads the same after escaping.
    [GeneratedRegex("<([a-z]+)>")]
    private static partial Regex Placeholder();

    [GeneratedRegex("<[a-z]+>")]
    private static partial Regex PlaceholderInText();

    [GeneratedRegex("^`([^`]+)`$")]
    private static partial Regex CodeCell();
}

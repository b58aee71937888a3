namespace HotSync.Tool.Cli;

/// <summary>The known name a mistyped one was most likely meant to be.</summary>
internal static class Suggestions
{
    /// <summary>
    /// " (did you mean NAME?)" for the name of <paramref name="known"/> closest to <paramref name="typed"/>,
    /// or "" when none is close: one to two letters added, dropped or changed, and fewer than half of the name.
    /// </summary>
    public static string DidYouMean(string typed, IEnumerable<string> known)
    {
        ArgumentNullException.ThrowIfNull(typed);
        ArgumentNullException.ThrowIfNull(known);
        var best = known
            .Select(name => (Name: name, Distance: EditDistance(typed, name)))
            .Where(candidate => candidate.Distance is > 0 and <= 2 && candidate.Distance * 2 < candidate.Name.Length)
            .OrderBy(candidate => candidate.Distance)
            .ThenBy(candidate => candidate.Name, StringComparer.Ordinal)
            .Select(candidate => candidate.Name)
            .FirstOrDefault();
        return best is null ? "" : $" (did you mean {best}?)";
    }

    // Levenshtein distance over two rows; the names are a few letters long.
    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            previous[j] = j;
        }
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var change = previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1);
                current[j] = Math.Min(change, Math.Min(previous[j], current[j - 1]) + 1);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}

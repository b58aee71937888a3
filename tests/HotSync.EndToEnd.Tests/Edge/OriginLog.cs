using System.Text.RegularExpressions;

namespace HotSync.EndToEnd.Tests.Edge;

/// <summary>The origin's access log: which paths it served, with what status.</summary>
internal sealed partial class OriginLog(string path)
{
    /// <summary>The directive that makes the origin write this log, for its server block.</summary>
    public string Directive => $"access_log {path};";

    /// <summary>How many times the origin answered a GET of <paramref name="urlPath"/> with a body (200 or 206).</summary>
    public int Served(string urlPath) => Requests().Count(r => r.Path == urlPath && r.Status is 200 or 206);

    /// <summary>Every GET the origin answered with a body under <paramref name="prefix"/>, with its count.</summary>
    public Dictionary<string, int> ServedUnder(string prefix) =>
        Requests().Where(r => r.Path.StartsWith(prefix, StringComparison.Ordinal) && r.Status is 200 or 206)
            .GroupBy(r => r.Path, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);

    private IEnumerable<(string Path, int Status)> Requests()
    {
        if (!File.Exists(path))
        {
            yield break;
        }
        foreach (var line in File.ReadLines(path))
        {
            var match = RequestLine().Match(line);
            if (match.Success)
            {
                yield return (match.Groups["path"].Value, int.Parse(match.Groups["status"].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    // The "combined" format: ... "GET /path HTTP/1.1" 200 ...
    [GeneratedRegex("\"GET (?<path>[^ ]+) HTTP/[0-9.]+\" (?<status>[0-9]{3}) ")]
    private static partial Regex RequestLine();
}

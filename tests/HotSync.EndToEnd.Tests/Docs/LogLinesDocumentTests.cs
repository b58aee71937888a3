using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Docs;

/// <summary>
/// docs/log-lines.md explains every line a launch prints. The real launcher runs a fresh install, an
/// unchanged launch and a one-file update; each line it prints, on either stream, must match an entry
/// of the document that calls it normal, so a new or changed line fails here until it is explained.
/// </summary>
public sealed class LogLinesDocumentTests : IDisposable
{
    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    private static string DocumentPath => Path.Combine(LauncherProcess.RepositoryRoot, "docs", "log-lines.md");

    [Fact]
    public void Document_ExplainsEveryLineOfAFreshAnUnchangedAndAOneFileUpdateLaunch()
    {
        var entries = LogLineEntry.ReadAll(DocumentPath);
        _site.Publish("1.0.0");
        var fresh = _site.Launch();
        var unchanged = _site.Launch();
        // Bytes after the image's last section leave the module loadable but change its digest.
        File.AppendAllText(Path.Combine(_site.Content, "Mono.dll.bytes"), "1.0.1");
        _site.Publish("1.0.1");
        var update = _site.Launch();

        // The three launches did what they are documented as: otherwise their lines prove nothing.
        Assert.True(fresh.EnteredGame && unchanged.EnteredGame && update.EnteredGame, $"{fresh}\n{unchanged}\n{update}");
        Assert.NotEmpty(fresh.Downloaded);
        Assert.Empty(unchanged.Downloaded);
        Assert.Equal(["Mono.dll.bytes"], update.Downloaded);

        var unexplained = new[] { ("fresh install", fresh), ("unchanged launch", unchanged), ("one-file update", update) }
            .SelectMany(run => Lines(run.Item2).Where(line => !entries.Any(e => e.Normal && e.Matches(line)))
                .Select(line => $"{run.Item1}: {line}"))
            .Distinct()
            .ToArray();
        Assert.True(unexplained.Length == 0,
            $"Lines with no normal entry in {DocumentPath}:\n{string.Join('\n', unexplained)}");
    }

    [Fact]
    public void Document_EntriesAreReadableAndNoneMatchesAnyLineWhatever()
    {
        var entries = LogLineEntry.ReadAll(DocumentPath);

        Assert.Contains(entries, e => e.Normal);
        Assert.Contains(entries, e => !e.Normal);
        // An entry that matches anything would explain every new line.
        Assert.DoesNotContain(entries, e => e.Matches("an unexplained line 12 /tmp/x https://x/"));
        // Every placeholder is one of the known ones, so a typo cannot widen an entry unnoticed.
        Assert.All(entries, e => Assert.True(LogLineEntry.UnknownPlaceholder(e.Pattern) is null,
            $"Entry `{e.Pattern}` uses the unknown placeholder {LogLineEntry.UnknownPlaceholder(e.Pattern)}"));
    }

    private static IEnumerable<string> Lines(Launch launch) =>
        (launch.Result.StandardOutput + "\n" + launch.Result.StandardError)
            .Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}

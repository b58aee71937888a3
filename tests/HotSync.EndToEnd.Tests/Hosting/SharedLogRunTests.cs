using System.Text.RegularExpressions;
using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Hosting;

/// <summary>Two real launchers at once on one data folder, both writing its log file.</summary>
public sealed partial class SharedLogRunTests : IDisposable
{
    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    [Fact]
    public void Launch_TwoLaunchersOnOneDataFolder_EveryLineOfEachIsInTheLogFileWhole()
    {
        _site.Publish("1.0.0");
        // Paced and of a fixed length, so that both have the file open for the whole of each other's run.
        var args = _site.Arguments(240, unpaced: false);

        var runs = Enumerable.Range(0, 2).Select(_ => Task.Run(() => LauncherProcess.Run(args, TimeSpan.FromSeconds(90)))).ToArray();
        var results = runs.Select(r => r.Result).ToArray();

        Assert.All(results, r => Assert.True(r.ExitCode == 0, r.ToString()));
        var logged = Directory.GetFiles(Path.Combine(_site.DataPath, "Logs")).SelectMany(File.ReadAllLines).ToArray();
        var torn = logged.Where(l => !FileLine().IsMatch(l)).ToArray();
        Assert.True(torn.Length == 0, "lines that are not whole:\n" + string.Join('\n', torn));
        var expected = results.SelectMany(ConsoleMessages).Order(StringComparer.Ordinal).ToArray();
        var inFile = logged.Select(l => FileLine().Match(l).Groups["message"].Value).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, inFile);
    }

    /// <summary>The messages a run printed: standard output's lines, and standard error's "[WRN]"/"[ERR]" lines without the level.</summary>
    private static IEnumerable<string> ConsoleMessages(ProcessResult result) => result.OutputLines.Concat(
        result.StandardError.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("[WRN] ", StringComparison.Ordinal) || l.StartsWith("[ERR] ", StringComparison.Ordinal))
            .Select(l => l["[WRN] ".Length..]));

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} [+-]\d\d:\d\d \[(INF|WRN|ERR)\] (?<message>.*)$")]
    private static partial Regex FileLine();
}

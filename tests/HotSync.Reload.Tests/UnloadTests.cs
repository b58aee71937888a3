using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace HotSync.Reload.Tests;

/// <summary>
/// Reloading the sample game over and over leaks neither its code nor its objects: each ended
/// generation's load context is collected, and the heap does not grow with the reloads.
/// </summary>
public sealed partial class UnloadTests
{
    private const int Reloads = 50;
    private const int SettlingReloads = 5;

    [Fact]
    public void Reload_FiftyTimes_EachOldContextIsCollectedAndTheHeapStaysFlat()
    {
        var lines = RunReloads(Reloads);

        Assert.Equal(Reloads, lines.Count);
        // The end of a generation empties the JSON serializer's caches, the launcher's own types' included,
        // and the next generations fill them again: the first few reloads leave the heap below its steady size.
        var settled = lines[SettlingReloads - 1].Heap;
        foreach (var (reload, collected, heap) in lines)
        {
            Assert.True(collected, $"The load context of the generation ended by reload {reload} is still alive.");
            Assert.True(reload <= SettlingReloads || heap <= settled * 1.10,
                $"After reload {reload} the heap holds {heap} bytes; after reload {SettlingReloads} it held {settled} (more than 10 % more).");
        }
    }

    /// <summary>Runs <see cref="UnloadRun"/> in a process of its own and reads its report.</summary>
    private static List<(int Reload, bool Collected, long Heap)> RunReloads(int reloads)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["exec", typeof(UnloadRun).Assembly.Location, UnloadRun.Command, reloads.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"The reload run failed ({process.ExitCode}):\n{output}\n{errors.Result}");
        return [.. ReportLine().Matches(output).Select(m => (
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            m.Groups[2].Value == "collected",
            long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))];
    }

    [GeneratedRegex(@"^reload (\d+) (collected|alive) heap (\d+)$", RegexOptions.Multiline)]
    private static partial Regex ReportLine();
}

using System.Diagnostics;
using System.Text;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.Bench.Update;

/// <summary>
/// Where the time of one signed update over HTTPS goes, phase by phase: the launcher's own trace of its
/// file operations and requests (the fault points, traced without acting), stamped as each line arrives.
/// Not a benchmark: the trace costs a little per step, so its total runs somewhat above the benchmarks'.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench -- --breakdown FILES BYTES RUNS</c>, e.g. <c>200 65536 15</c>;
/// three warm-up updates are not counted. Each update starts as the benchmarks' do.
/// </remarks>
internal static class Breakdown
{
    private const int WarmUps = 3;

    public static void Run(int count, int size, int runs)
    {
        using var work = new TempDirectory();
        using var server = new UpdateServer(count, size, https: true);
        var launcher = new LauncherUpdate(server, work.Combine("player"));
        var rows = new List<Dictionary<string, double>>();
        for (var i = 0; i < runs + WarmUps; i++)
        {
            launcher.PrepareChangedFiles();
            DiskState.Settle(work.Path);
            var (steps, total) = Traced(() => launcher.Run(signed: true));
            if (i >= WarmUps)
            {
                rows.Add(Phases(steps, total));
            }
        }
        Console.WriteLine($"{count} file(s) of {size} bytes, signed, https; {runs} updates (ms):");
        foreach (var phase in rows[0].Keys)
        {
            var values = rows.Select(r => r[phase]).Order().ToList();
            Console.WriteLine(FormattableString.Invariant($"{phase,-48} median {values[values.Count / 2],7:F1}   min {values[0],7:F1}   max {values[^1],7:F1}"));
        }
    }

    /// <summary>Runs <paramref name="update"/> with the trace on: each step's text and time (ms from the start), and the total.</summary>
    private static (List<(double Ms, string Text)> Steps, double Total) Traced(Action update)
    {
        var lines = new List<(long Stamp, string Text)>();
        var standardError = Console.Error;
        Console.SetError(new StampingWriter(lines));
        FaultPoints.Install(FaultPlan.TraceOnly);
        var start = Stopwatch.GetTimestamp();
        try
        {
            update();
        }
        finally
        {
            FaultPoints.Install(null);
            Console.SetError(standardError);
        }
        var end = Stopwatch.GetTimestamp();
        double Ms(long stamp) => (stamp - start) * 1000.0 / Stopwatch.Frequency;
        lock (lines)
        {
            return ([.. lines.Where(l => l.Text.StartsWith(FaultPoints.TracePrefix, StringComparison.Ordinal)).Select(l => (Ms(l.Stamp), l.Text))], Ms(end));
        }
    }

    // A step's line names the step before its operation runs, so a phase runs from one step's line to the next one's.
    private static Dictionary<string, double> Phases(List<(double Ms, string Text)> steps, double total)
    {
        int First(Func<string, bool> match, int from = 0) => steps.FindIndex(from, s => match(s.Text));
        bool IsFileRequest(string text) => text.Contains(": Request ", StringComparison.Ordinal) && text.Contains("/StreamingAssets/", StringComparison.Ordinal)
            && !text.EndsWith(ReservedNames.Manifest, StringComparison.Ordinal) && !text.EndsWith(ReservedNames.Manifest + ReservedNames.SignatureSuffix, StringComparison.Ordinal);
        var firstRequest = First(IsFileRequest);
        var flush = First(t => t.Contains(": Flush ", StringComparison.Ordinal), firstRequest);
        var lastStaged = steps.FindLastIndex(flush, s => s.Text.Contains(": Rename ", StringComparison.Ordinal));
        var journalRename = First(t => t.Contains(": Rename ", StringComparison.Ordinal) && t.EndsWith(ReservedNames.Journal, StringComparison.Ordinal), flush);
        var lastMove = steps.FindLastIndex(s => s.Text.Contains(": Rename ", StringComparison.Ordinal));

        double requests = 0, bodies = 0, staging = 0, between = 0;
        for (var k = firstRequest; k >= 0 && k < flush; k = First(IsFileRequest, k + 1))
        {
            var create = First(t => t.Contains(": Create ", StringComparison.Ordinal), k);
            var closed = First(t => t.Contains(": Write ", StringComparison.Ordinal), create);
            var staged = First(t => t.Contains(": Rename ", StringComparison.Ordinal), closed);
            var next = First(IsFileRequest, k + 1);
            requests += steps[create].Ms - steps[k].Ms;
            bodies += steps[closed].Ms - steps[create].Ms;
            staging += steps[staged].Ms - steps[closed].Ms;
            between += (next > 0 && next < flush ? steps[next].Ms : steps[lastStaged].Ms) - steps[staged].Ms;
        }
        return new Dictionary<string, double>
        {
            ["metadata: start to the first file's request"] = steps[firstRequest].Ms,
            ["downloads: first request to last file staged"] = steps[lastStaged].Ms - steps[firstRequest].Ms,
            ["  each: request sent to body file created"] = requests,
            ["  each: body file created to closed"] = bodies,
            ["  each: closed to staged (main thread, checks)"] = staging,
            ["  each: staged to the next request (the loop)"] = between,
            ["switch: local copies written"] = steps[flush].Ms - steps[lastStaged].Ms,
            ["switch: flush of the file system"] = steps[flush + 1].Ms - steps[flush].Ms,
            ["switch: journal written, flushed, renamed"] = steps[journalRename].Ms - steps[flush + 1].Ms,
            ["switch: files renamed into place"] = steps[lastMove].Ms - steps[journalRename].Ms,
            ["switch: journal and staging removed, to the end"] = total - steps[lastMove].Ms,
            ["total"] = total,
        };
    }

    private sealed class StampingWriter(List<(long, string)> lines) : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
        }

        public override void WriteLine(string? value)
        {
            lock (lines)
            {
                lines.Add((Stopwatch.GetTimestamp(), value ?? ""));
            }
        }
    }
}

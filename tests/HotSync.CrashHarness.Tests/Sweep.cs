using System.Collections.Concurrent;
using System.Diagnostics;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Runs many independent launcher cases side by side (each in its own player folder) and gathers what
/// went wrong, so one test reports every failing case at once.
/// </summary>
public static class Sweep
{
    /// <summary>Cases run at once: half the cores, at most six, so other work on the machine goes on.</summary>
    public static int Parallelism => Math.Clamp(Environment.ProcessorCount / 2, 1, 6);

    /// <summary>Runs <paramref name="check"/> for every case; returns the problems it reported (null: none), ordered by case, and the time taken.</summary>
    public static (IReadOnlyList<string> Problems, TimeSpan Elapsed) Run<T>(IEnumerable<T> cases, Func<T, string?> check)
    {
        var problems = new ConcurrentBag<(int Order, string Problem)>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(cases.Select((c, i) => (c, i)), new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, item =>
        {
            string? problem;
            try
            {
                problem = check(item.c);
            }
#pragma warning disable CA1031 // A case that throws is one more failing case, reported with the others.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                problem = $"{item.c}: {ex}";
            }
            if (problem is not null)
            {
                problems.Add((item.i, problem));
            }
        });
        return ([.. problems.OrderBy(p => p.Order).Select(p => p.Problem)], clock.Elapsed);
    }

    /// <summary>Writes a run's figures to the test output and to artifacts/crash-harness/, for the reliability notes.</summary>
    public static void Report(ITestOutputHelper output, string name, string figures)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(figures);
        var folder = Path.Combine(HotSync.TestSupport.LauncherProcess.RepositoryRoot, "artifacts", "crash-harness");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), figures + Environment.NewLine);
    }
}

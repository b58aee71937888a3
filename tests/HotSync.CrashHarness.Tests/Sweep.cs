using System.Collections.Concurrent;
using System.Diagnostics;

namespace HotSync.CrashHarness.Tests;

/// <summary>
/// Runs many independent launcher cases side by side (each in its own player folder) and gathers what
/// went wrong, so one test reports every failing case at once.
/// </summary>
public static class Sweep
{
    /// <summary>
    /// Cases run at once over the whole harness. The sweeps run side by side (each test class is a
    /// collection of its own), so they share these slots: the machine stays busy until the last sweep
    /// ends, and a sweep alone still has all of them. A case is about one core's work (a launch is
    /// mostly start-up, on one thread), and the other test projects run beside this one.
    /// </summary>
    public static int Parallelism { get; } = Math.Max(1, Environment.ProcessorCount - 1);

    private static readonly SemaphoreSlim Slots = new(Parallelism, Parallelism);

    /// <summary>Runs <paramref name="check"/> for every case; returns the problems it reported (null: none), ordered by case, and the time taken.</summary>
    public static (IReadOnlyList<string> Problems, TimeSpan Elapsed) Run<T>(IEnumerable<T> cases, Func<T, string?> check)
    {
        var queue = new ConcurrentQueue<(T Case, int Order)>(cases.Select((c, i) => (c, i)));
        var problems = new ConcurrentBag<(int Order, string Problem)>();
        var clock = Stopwatch.StartNew();
        // Threads of their own rather than the thread pool's: a worker waits for a slot and then for its
        // launcher, and the pool's threads are what the launchers' output is read on.
        var workers = Enumerable.Range(0, Math.Min(Parallelism, queue.Count)).Select(_ => new Thread(() =>
        {
            while (queue.TryDequeue(out var item))
            {
                Slots.Wait();
                try
                {
                    if (Check(item.Case, check) is { } problem)
                    {
                        problems.Add((item.Order, problem));
                    }
                }
                finally
                {
                    Slots.Release();
                }
            }
        })
        { IsBackground = true }).ToArray();
        foreach (var worker in workers)
        {
            worker.Start();
        }
        foreach (var worker in workers)
        {
            worker.Join();
        }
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

    /// <summary>A sweep's report name: the one-transfer sweeps keep their plain names.</summary>
    public static string Name(string sweep, int downloadConcurrency) =>
        downloadConcurrency == 1 ? sweep : FormattableString.Invariant($"{sweep}-{downloadConcurrency}-at-once");

    /// <summary>", N transfers at once" for a report line, nothing for one transfer at a time.</summary>
    public static string Transfers(int downloadConcurrency) =>
        downloadConcurrency == 1 ? "" : FormattableString.Invariant($", {downloadConcurrency} transfers at once");

    private static string? Check<T>(T item, Func<T, string?> check)
    {
        try
        {
            return check(item);
        }
#pragma warning disable CA1031 // A case that throws is one more failing case, reported with the others.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            return $"{item}: {ex}";
        }
    }
}

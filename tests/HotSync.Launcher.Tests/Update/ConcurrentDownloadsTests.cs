using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.Routines;

namespace HotSync.Launcher.Tests.Update;

/// <summary>
/// The scheduler of overlapping transfers, driven by hand with operations the test completes: how
/// many transfers overlap, the order entries begin in, and entries whose paths meet.
/// </summary>
public sealed class ConcurrentDownloadsTests
{
    /// <summary>An operation the test completes.</summary>
    private sealed class Gate(int entry, bool transfer) : AsyncOperation
    {
        public int Entry { get; } = entry;

        public bool IsTransfer { get; } = transfer;

        public void Open() => MarkDone();
    }

    /// <summary>A run of the scheduler with what each entry did, in the order it happened.</summary>
    private sealed class Run
    {
        public List<string> Events { get; } = [];

        public List<Gate> Pending { get; } = [];

        public int MostTransfersAtOnce { get; private set; }

        /// <summary>An entry as the download loop has it: a check of the file on disk, then (unless <paramref name="needed"/> is false) its transfer.</summary>
        public IEnumerable<object?> Entry(int index, bool needed)
        {
            Events.Add($"begin {index}");
            yield return Add(new Gate(index, transfer: false));
            if (!needed)
            {
                Events.Add($"end {index}");
                yield break;
            }
            Events.Add($"transfer {index}");
            yield return Add(new Gate(index, transfer: true));
            Events.Add($"end {index}");
        }

        private Gate Add(Gate gate)
        {
            Pending.Add(gate);
            MostTransfersAtOnce = Math.Max(MostTransfersAtOnce, Pending.Count(g => g.IsTransfer));
            return gate;
        }

        /// <summary>
        /// Drives the scheduler to its end: every check passes at once, and of the transfers in flight
        /// the one begun last finishes first, so they end in the reverse of the order they began.
        /// </summary>
        public void Drive(IEnumerable<object?> scheduler)
        {
            using var steps = scheduler.GetEnumerator();
            for (var rounds = 0; steps.MoveNext(); rounds++)
            {
                Assert.True(rounds < 10_000, "the scheduler does not end");
                var wait = Assert.IsAssignableFrom<AsyncOperation>(steps.Current);
                var gate = Pending.LastOrDefault(g => !g.IsTransfer) ?? Pending.LastOrDefault();
                Assert.NotNull(gate);
                Pending.Remove(gate);
                gate.Open();
                Assert.True(wait.IsDone, "the scheduler waits on something other than its entries' operations");
            }
            Assert.Empty(Pending);
        }
    }

    private static bool IsTransfer(AsyncOperation operation) => ((Gate)operation).IsTransfer;

    [Theory]
    [InlineData(20, 8, 8)]
    [InlineData(20, 1, 1)]
    [InlineData(3, 8, 3)]
    [InlineData(9, 4, 4)]
    [InlineData(0, 8, 0)]
    public void EveryEntryRuns_BeginningInOrder_WithAtMostTheGivenTransfersAtOnce(int count, int concurrency, int expectedMost)
    {
        var run = new Run();

        run.Drive(ConcurrentDownloads.Run(count, concurrency, i => run.Entry(i, needed: true), i => $"/d/{i}", IsTransfer));

        Assert.Equal(Enumerable.Range(0, count).Select(i => $"begin {i}"), run.Events.Where(e => e.StartsWith("begin", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"transfer {i}"), run.Events.Where(e => e.StartsWith("transfer", StringComparison.Ordinal)));
        Assert.Equal(count, run.Events.Count(e => e.StartsWith("end", StringComparison.Ordinal)));
        Assert.Equal(expectedMost, run.MostTransfersAtOnce);
    }

    [Fact]
    public void NextEntry_BeginsOnlyOnceThePreviousOneHasSentItsTransferOrEnded()
    {
        var run = new Run();

        run.Drive(ConcurrentDownloads.Run(6, 8, i => run.Entry(i, needed: i % 2 == 0), i => $"/d/{i}", IsTransfer));

        for (var i = 1; i < 6; i++)
        {
            var previousDone = (i - 1) % 2 == 0 ? $"transfer {i - 1}" : $"end {i - 1}";
            Assert.True(run.Events.IndexOf(previousDone) < run.Events.IndexOf($"begin {i}"), string.Join(", ", run.Events));
        }
        Assert.Equal(3, run.MostTransfersAtOnce);
    }

    [Theory]
    [InlineData(new[] { "/d/a", "/d/b", "/d/a" }, 2, 0)]
    [InlineData(new[] { "/d/x/y", "/d/c", "/d/x" }, 2, 0)]
    [InlineData(new[] { "/d/x", "/d/c", "/d/x/y" }, 2, 0)]
    public void EntryWhosePathMeetsOneInTransfer_WaitsForItToEnd(string[] paths, int waiting, int waitedFor)
    {
        var run = new Run();

        run.Drive(ConcurrentDownloads.Run(paths.Length, 8, i => run.Entry(i, needed: true), i => paths[i], IsTransfer));

        Assert.True(run.Events.IndexOf($"end {waitedFor}") < run.Events.IndexOf($"begin {waiting}"), string.Join(", ", run.Events));
        // The entry between them is not held up: it overlaps the first.
        Assert.True(run.Events.IndexOf("begin 1") < run.Events.IndexOf($"end {waitedFor}"), string.Join(", ", run.Events));
    }

    [Fact]
    public void PathsThatOnlyShareAPrefix_DoNotWait()
    {
        var run = new Run();
        string[] paths = ["/d/ab", "/d/a", "/d/a.bin"];

        run.Drive(ConcurrentDownloads.Run(paths.Length, 8, i => run.Entry(i, needed: true), i => paths[i], IsTransfer));

        Assert.Equal(3, run.MostTransfersAtOnce);
    }

    [Fact]
    public void StoppedPartWay_EndsTheEntriesItBegan()
    {
        var run = new Run();
        var disposed = new List<int>();
        IEnumerable<object?> Entry(int i)
        {
            try
            {
                foreach (var step in run.Entry(i, needed: true))
                {
                    yield return step;
                }
            }
            finally
            {
                disposed.Add(i);
            }
        }
        var steps = ConcurrentDownloads.Run(5, 8, Entry, i => $"/d/{i}", IsTransfer).GetEnumerator();
        for (var i = 0; i < 4; i++)
        {
            steps.MoveNext();
            run.Pending.First(g => !g.IsTransfer).Open();
            run.Pending.RemoveAll(g => g.IsDone);
        }

        steps.Dispose();

        Assert.Equal([0, 1, 2, 3], disposed.Order());
    }
}

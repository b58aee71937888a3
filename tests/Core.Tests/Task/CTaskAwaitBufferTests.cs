/*
 * Checks CTaskAwaitBuffer, which collects tasks through AddTask and offers one wait, from WaitAll,
 * that completes when the collected tasks have finished. The tests complete tasks by hand with
 * SetResult and look at the wait right afterwards, so completion has to run inside that call.
 * Several cases abandon a wait through Clear or Dispose and then reuse the buffer, to fix how
 * counts left by the old wait affect the next one. Tasks come from a pool, so a finished and
 * consumed task can return as a different caller's.
 */
using HotSync.Platform.Routines;

namespace Core.Tests.Task;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// they share the static task pool.
/// </summary>
[Collection(TasksCollection.Name)]
public class CTaskAwaitBufferTests : PooledTaskTest
{
    [Fact]
    public void WaitAll_TasksAddedBeforeAndDuring_CompletesWhenTheLastFinishes()
    {
        using var buffer = new CTaskAwaitBuffer();
        var before = CTask.Create();
        var during = CTask<int>.Create();
        buffer.AddTask(before);

        var wait = buffer.WaitAll();
        // Added after the wait began, yet it must hold that wait open too.
        buffer.AddTask(during);
        before.SetResult();

        Assert.False(wait.IsCompleted);
        Assert.Equal([during], buffer.GetTask);
        during.SetResult(4);
        Assert.True(wait.IsCompleted);
        Assert.Empty(buffer.GetTask);
    }

    [Fact]
    public void WaitAll_NothingCollected_EndsAtOnceAndLaterTaskCompletesNothingStale()
    {
        using var buffer = new CTaskAwaitBuffer();
        var first = CTask.Create();
        buffer.AddTask(first);
        var firstWait = buffer.WaitAll();
        first.SetResult();
        Assert.True(firstWait.IsCompleted);
        // Reading the result consumes the wait and sends its task back to the pool, which sets up
        // the reuse below.
        firstWait.GetResult();

        var empty = buffer.WaitAll();
        // The task the first wait consumed is back in the pool; someone else now owns it.
        var reused = CTask.Create();
        var late = CTask.Create();
        buffer.AddTask(late);
        late.SetResult();

        Assert.True(empty.IsCompleted);
        // If the buffer still held the first wait's task, finishing the late task would complete
        // this unrelated one.
        Assert.False(reused.IsCompleted);
    }

    [Fact]
    public void WaitAll_TaskCarryingException_KeepsTheWaitOpenAndTheTaskCollected()
    {
        using var buffer = new CTaskAwaitBuffer();
        var failing = CTask.Create();
        buffer.AddTask(failing);
        var wait = buffer.WaitAll();

        failing.SetResult(new InvalidOperationException("no"));

        Assert.False(wait.IsCompleted);
        Assert.Equal([failing], buffer.GetTask);
        // The exception is not lost: it leaves one piece of work pending for the main thread, and
        // running it here also keeps it out of later tests.
        Assert.Equal(1, MainThread.RunPending());
    }

    /// <summary>
    /// Clear drops the tasks but not the effect of their count. One left over and one added end the
    /// new wait at once, while one left over and three added end it after two of the three.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(1, 3, 2)]
    public void WaitAll_AfterClearAbandonedAWait_GoesByTheSumOfLeftoverAndNewCounts(
        int abandoned, int added, int finishedToComplete)
    {
        using var buffer = new CTaskAwaitBuffer();
        var old = Enumerable.Range(0, abandoned).Select(_ => CTask.Create()).ToList();
        old.ForEach(buffer.AddTask);
        var abandonedWait = buffer.WaitAll();
        // Clear comes before the old tasks finish, so they complete with no wait left to receive
        // them.
        buffer.Clear();
        old.ForEach(t => t.SetResult());
        var fresh = Enumerable.Range(0, added).Select(_ => CTask.Create()).ToList();
        fresh.ForEach(buffer.AddTask);

        var wait = buffer.WaitAll();
        var finished = 0;
        while (!wait.IsCompleted)
        {
            // If the wait never completed, the index would run past the list and throw, so the
            // loop cannot hang.
            fresh[finished++].SetResult();
        }

        Assert.False(abandonedWait.IsCompleted);
        Assert.Equal(finishedToComplete, finished);
    }

    [Fact]
    public void Dispose_DuringWait_AbandonsItAndOutstandingWaitsBringTheCountBackToZero()
    {
        var buffer = new CTaskAwaitBuffer();
        var old = new[] { CTask.Create(), CTask.Create() };
        Array.ForEach(old, buffer.AddTask);
        var abandonedWait = buffer.WaitAll();

        buffer.Dispose();
        // The old tasks finish after Dispose, and the next wait then needs exactly its own one
        // task, with nothing carried over.
        Array.ForEach(old, t => t.SetResult());
        var next = CTask.Create();
        buffer.AddTask(next);
        var wait = buffer.WaitAll();

        Assert.False(abandonedWait.IsCompleted);
        Assert.False(wait.IsCompleted);
        next.SetResult();
        Assert.True(wait.IsCompleted);
    }

    [Fact]
    public void WaitAll_ThreadHasItsOwnSynchronisationContext_StillResumesInsideTheCompletion()
    {
        var previous = SynchronizationContext.Current;
        var context = new HoldingContext();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            using var buffer = new CTaskAwaitBuffer();
            var task = CTask.Create();
            buffer.AddTask(task);
            var wait = buffer.WaitAll();

            task.SetResult();

            Assert.True(wait.IsCompleted);
            // Nothing was posted, so the wait resumed directly within SetResult.
            Assert.Equal(0, context.Held);
        }
        finally
        {
            // The context belongs to the thread, which the test runner may use again.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>A context that accepts posted work and never runs it.</summary>
    private sealed class HoldingContext : SynchronizationContext
    {
        public int Held { get; private set; }

        /// <summary>
        /// Dropping the callback means a continuation sent here would leave the wait open and be
        /// noticed.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Held++;
    }
}

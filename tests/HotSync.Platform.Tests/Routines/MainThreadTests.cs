/*
 * Tests the queue of work that other threads hand to the main thread, and the two ways of draining
 * it. MainThread.Post adds an action; RunNextOrWait returns once it has run some work or its
 * timeout has passed, while RunUntil keeps going until its span is over. Both return how many
 * actions ran. Time comes from a clock passed in, so the tests can control it instead of sleeping.
 */
using HotSync.Platform.Routines;
using HotSync.Platform.Tests.Engine;
using Microsoft.Extensions.Time.Testing;

namespace HotSync.Platform.Tests.Routines;

public sealed class MainThreadTests : WorldFixture
{
    [Fact]
    public void RunNextOrWait_WorkQueued_RunsAllOfItWithoutWaiting()
    {
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => ran.Add(2));

        // With an infinite timeout this call would hang if it waited despite the queued work. It
        // returns 2 because it drains the whole queue in the order of posting, not just the first
        // action.
        Assert.Equal(2, MainThread.RunNextOrWait(Timeout.InfiniteTimeSpan));
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void RunNextOrWait_WorkArrivesFromAnotherThread_RunsItHere()
    {
        var here = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        // The callback runs on a pool thread about 20 ms later, and the infinite period makes it
        // fire once.
        using var worker = new Timer(_ => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId), null,
            TimeSpan.FromMilliseconds(20), Timeout.InfiniteTimeSpan);

        // A wait far longer than the test may take: it returns because the work came.
        var ran = MainThread.RunNextOrWait(TimeSpan.FromMinutes(5));

        Assert.Equal(1, ran);
        // The action records the thread it runs on, which must be the waiting one and not the
        // timer's.
        Assert.Equal(here, ranOn);
    }

    [Fact]
    public void RunNextOrWait_NothingArrives_ReturnsZeroOnceTheClockSaysTheTimeoutPassed()
    {
        var clock = new SkippingClock();

        Assert.Equal(0, MainThread.RunNextOrWait(clock, TimeSpan.FromMilliseconds(250)));
        // The clock has moved by exactly the 250 ms asked for, so the wait neither ended early nor
        // ran on.
        Assert.Equal(TimeSpan.FromMilliseconds(250), clock.Elapsed);
    }

    [Fact]
    public void RunUntil_QueuedWork_RunsItAndEndsOnceTheClockSaysTheSpanPassed()
    {
        var clock = new SkippingClock();
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => ran.Add(2));

        Assert.Equal(2, MainThread.RunUntil(clock, TimeSpan.FromSeconds(3)));
        Assert.Equal([1, 2], ran);
        Assert.Equal(TimeSpan.FromSeconds(3), clock.Elapsed);
    }

    /// <summary>
    /// Selects which of the two waiting methods a theory case calls, so both are held to the same
    /// rule.
    /// </summary>
    public enum Waiter
    {
        RunUntil,
        RunNextOrWait,
    }

    [Theory]
    [InlineData(Waiter.RunUntil)]
    [InlineData(Waiter.RunNextOrWait)]
    public async Task Wait_OnAClockThatOnlyAnotherThreadMoves_EndsOnceThatClockSaysTheSpanPassed(Waiter waiter)
    {
        // This clock stands still until Advance is called, so a wait measured in real time would
        // end at the wrong moment or take ten minutes.
        var clock = new FakeTimeProvider();
        var span = TimeSpan.FromMinutes(10);
        var start = clock.GetUtcNow();
        using var done = new CancellationTokenSource();
        // The mover has to run on another thread because the wait below blocks this one. It adds a
        // minute per turn, so ten turns cover the span.
        var mover = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                clock.Advance(TimeSpan.FromMinutes(1));
                Thread.Yield();
            }
        });

        var ran = waiter == Waiter.RunUntil ? MainThread.RunUntil(clock, span) : MainThread.RunNextOrWait(clock, span);
        done.Cancel();
        await mover;

        Assert.Equal(0, ran);
        Assert.True(clock.GetUtcNow() - start >= span, "the wait ended before its clock said so");
    }

    [Fact]
    public void RunUntil_SpanAlreadyOver_StillRunsWhatIsQueued()
    {
        var ran = 0;
        MainThread.Post(() => ran++);

        // A negative span is over before it starts, yet the queue is drained once, so posted work
        // is not left behind.
        Assert.Equal(1, MainThread.RunUntil(TimeProvider.System, TimeSpan.FromMilliseconds(-5)));
        Assert.Equal(1, ran);
    }
}

using HotSync.Platform.Routines;

namespace HotSync.Platform.Tests.Routines;

public sealed class MainThreadTests : WorldFixture
{
    [Fact]
    public void RunNextOrWait_WorkQueued_RunsAllOfItWithoutWaiting()
    {
        var ran = new List<int>();
        MainThread.Post(() => ran.Add(1));
        MainThread.Post(() => ran.Add(2));

        Assert.Equal(2, MainThread.RunNextOrWait(Timeout.InfiniteTimeSpan));
        Assert.Equal([1, 2], ran);
    }

    [Fact]
    public void RunNextOrWait_WorkArrivesFromAnotherThread_RunsItHere()
    {
        var here = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        using var worker = new Timer(_ => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId), null,
            TimeSpan.FromMilliseconds(20), Timeout.InfiniteTimeSpan);

        // A wait far longer than the test may take: it returns because the work came.
        var ran = MainThread.RunNextOrWait(TimeSpan.FromMinutes(5));

        Assert.Equal(1, ran);
        Assert.Equal(here, ranOn);
    }

    [Fact]
    public void RunNextOrWait_NothingArrives_ReturnsZeroAfterTheTimeout()
    {
        Assert.Equal(0, MainThread.RunNextOrWait(TimeSpan.FromMilliseconds(10)));
    }

    [Fact]
    public void RunUntil_SpanAlreadyOver_StillRunsWhatIsQueued()
    {
        var ran = 0;
        MainThread.Post(() => ran++);

        Assert.Equal(1, MainThread.RunUntil(TimeProvider.System, TimeSpan.FromMilliseconds(-5)));
        Assert.Equal(1, ran);
    }
}

/*
 * Checks that ClockPool hands out disposed clocks oldest first with their flags lowered, and that
 * disposing a clock raises isBreak.
 */
namespace Core.Tests.Task;

[Collection(TasksCollection.Name)]
public class ClockPoolTests : PooledTaskTest
{
    [Fact]
    public void GetClock_EmptyPool_ReturnsNewClockWithFlagsDown()
    {
        var clock = ClockPool.GetClock();

        Assert.False(clock.isBreak);
        Assert.False(clock.isLoadEnd);
        Assert.NotSame(clock, ClockPool.GetClock());
    }

    [Fact]
    public void Dispose_SameClockTwice_RaisesBreakAndKeepsOneEntry()
    {
        var clock = ClockPool.GetClock();

        clock.Dispose();
        // A second entry would let two later callers receive the same clock.
        clock.Dispose();

        Assert.True(clock.isBreak);
        Assert.Equal(1, ClockPool.Count);
    }

    [Fact]
    public void GetClock_FromPool_ReturnsOldestWithBothFlagsClearedAlsoForEarlierHolder()
    {
        var first = new Clock();
        var second = new Clock();
        first.isLoadEnd = true;
        first.Dispose();
        second.Dispose();

        // Flags are cleared on taking, so an earlier holder sees isBreak fall back to false and
        // cannot rely on it staying raised.
        var taken = ClockPool.GetClock();

        Assert.Same(first, taken);
        Assert.False(first.isBreak);
        Assert.False(first.isLoadEnd);
        Assert.Same(second, ClockPool.GetClock());
        Assert.Equal(0, ClockPool.Count);
    }
}

namespace Core;

/// <summary>First-in, first-out pool of <see cref="Clock"/> objects, meant for a handful of clocks.</summary>
public static class ClockPool
{
    /// <summary>Idle clocks, oldest first, each at most once; no size limit.</summary>
    private static readonly List<Clock> clockPool = [];

    /// <summary>Number of idle clocks.</summary>
    internal static int Count => clockPool.Count;

    /// <summary>The oldest idle clock with both flags cleared, or a new clock when none is idle.</summary>
    public static Clock GetClock()
    {
        if (clockPool.Count == 0)
        {
            return new Clock();
        }
        var clock = clockPool[0];
        clock.isBreak = false;
        clock.isLoadEnd = false;
        clockPool.RemoveAt(0);
        return clock;
    }

    /// <summary>Hands a clock back; a clock already idle is not added twice.</summary>
    public static void EnterPool(Clock clock)
    {
        if (clockPool.Contains(clock))
        {
            return;
        }
        clockPool.Add(clock);
    }

    /// <summary>Empties the pool, so tests start from a known pool.</summary>
    internal static void Reset() => clockPool.Clear();
}

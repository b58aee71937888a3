namespace Core;

/// <summary>Generator of entity ids: the current Unix time in milliseconds plus a wrapping counter.</summary>
public static class IdGenerater
{
    /// <summary>Ids handed out so far; wraps like any 32-bit two's-complement counter.</summary>
    private static int _increase;

    /// <summary>
    /// While a creation holds the clock (<see cref="HoldClock()"/>): 1 until its first id reads the clock, then 2,
    /// with the reading in <see cref="t_heldNow"/>. 0 otherwise. Per thread, so a test's clock on one thread
    /// never leaks into ids made on another.
    /// </summary>
    [ThreadStatic]
    private static byte t_held;

    /// <summary>The clock reading shared by the ids of the creation holding the clock.</summary>
    [ThreadStatic]
    private static long t_heldNow;

    /// <summary>
    /// A new id. Within one process each id exceeds the previous one by at least 1 while the wall
    /// clock does not step back; two ids of the same millisecond differ by exactly 1.
    /// </summary>
    public static long GenerateId()
    {
        _increase = unchecked(_increase + 1);
        return Now() + _increase;
    }

    /// <summary>
    /// Makes the ids generated until <see cref="ReleaseClock"/> share one clock reading, taken when the first of
    /// them is made: a child's ID and InstanceID come from the same millisecond, and creating it reads the wall
    /// clock once instead of twice. Returns false, and holds nothing, when a creation further out holds it already.
    /// </summary>
    internal static bool HoldClock()
    {
        if (t_held != 0)
        {
            return false;
        }
        t_held = 1;
        return true;
    }

    /// <summary>
    /// As <see cref="HoldClock()"/>, with the reading <paramref name="clientNow"/> the caller has just taken itself:
    /// a timer's entity gets its ids from the same reading as its due time.
    /// </summary>
    internal static bool HoldClock(long clientNow)
    {
        if (t_held != 0)
        {
            return false;
        }
        t_heldNow = clientNow;
        t_held = 2;
        return true;
    }

    /// <summary>Ends the hold taken by <see cref="HoldClock()"/> when it returned true.</summary>
    internal static void ReleaseClock(bool held)
    {
        if (held)
        {
            t_held = 0;
        }
    }

    private static long Now()
    {
        switch (t_held)
        {
            case 0:
                return TimeHelper.ClientNow();
            case 1:
                t_heldNow = TimeHelper.ClientNow();
                t_held = 2;
                return t_heldNow;
            default:
                return t_heldNow;
        }
    }
}

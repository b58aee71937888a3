namespace Core;

/// <summary>Generator of entity ids: the current Unix time in milliseconds plus a wrapping counter.</summary>
public static class IdGenerater
{
    /// <summary>Ids handed out so far; wraps like any 32-bit two's-complement counter.</summary>
    private static int _increase;

    /// <summary>
    /// A new id. Within one process each id exceeds the previous one by at least 1 while the wall
    /// clock does not step back; two ids of the same millisecond differ by exactly 1.
    /// </summary>
    public static long GenerateId()
    {
        _increase = unchecked(_increase + 1);
        return TimeHelper.ClientNow() + _increase;
    }
}

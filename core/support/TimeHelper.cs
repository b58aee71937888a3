using System.Globalization;

namespace Core;

/// <summary>
/// The framework's clock: wall-clock milliseconds since the Unix epoch (UTC), a frame counter the game
/// code advances, and a local date key.
/// </summary>
public static class TimeHelper
{
    /// <summary>Milliseconds in a day.</summary>
    public const long OneDay = 86400000;

    /// <summary>Milliseconds in an hour.</summary>
    public const long Hour = 3600000;

    /// <summary>Milliseconds in a minute.</summary>
    public const long Minute = 60000;

    /// <summary>Returned by <see cref="TimeToInt(long)"/> when the composed date text does not parse.</summary>
    private const int FallbackDateKey = 20201010;

    /// <summary>The Unix epoch in 100-ns ticks since 0001-01-01 (621355968000000000).</summary>
    private static readonly long epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>
    /// The Unix epoch in the device's local time, fixed at start-up. <see cref="TimeToInt(long)"/> shifts every
    /// timestamp by this one offset, whatever daylight saving says for the timestamp's own date.
    /// </summary>
    public static readonly DateTime epochDateTime = LocalEpoch(TimeZoneInfo.Local);

    /// <summary>Frame counter: 0 until the game code sets it; the framework never advances it.</summary>
    private static long _clientFrame;

    /// <summary>
    /// Test seam: when set for the current flow, the clock reads this instead of the system's UTC time.
    /// Flow-local, so tests running side by side never see each other's clocks.
    /// </summary>
    private static readonly AsyncLocal<Func<DateTime>?> s_utcNowOverride = new();

    /// <summary>
    /// Number of <see cref="UseClock(Func{DateTime})"/> scopes open anywhere in the process. While it is 0,
    /// which is always the case outside tests, the clock skips the flow-local lookup: entity ids read the
    /// clock twice per created entity.
    /// </summary>
    private static int s_openClockScopes;

    /// <summary>The frame counter, read and written by the game code.</summary>
    public static long clientFrame
    {
        get => _clientFrame;
        set => _clientFrame = value;
    }

    /// <summary>Milliseconds since the Unix epoch, UTC (truncated).</summary>
    public static long ClientNow() => (UtcNow().Ticks - epoch) / 10000;

    /// <summary>100-ns units since the Unix epoch, UTC: ten per microsecond, despite the name.</summary>
    public static long ClientNowMicroseconds() => UtcNow().Ticks - epoch;

    /// <summary>Seconds since the Unix epoch, narrowed to 32 bits.</summary>
    public static int ClientNowSeconds() => (int)(ClientNow() / 1000);

    /// <summary>Exactly <see cref="ClientNow"/>: there is no server clock and no offset.</summary>
    public static long ServerNow() => ClientNow();

    /// <summary><see cref="ClientNowSeconds"/> widened to 64 bits.</summary>
    public static long ServerNowSeconds() => ClientNowSeconds();

    /// <summary>The frame counter.</summary>
    public static long ClientFrame() => _clientFrame;

    /// <summary>The device's current local date and time.</summary>
    public static DateTime DateTimeNow() => UtcNow().ToLocalTime();

    /// <summary>The local calendar date of a millisecond timestamp as the number YYYYMMDD.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The date falls outside years 1 to 9999.</exception>
    public static int TimeToInt(long timeStamp) => TimeToInt(timeStamp, epochDateTime);

    /// <summary>Date key computed against a given local epoch, so tests can pick a time zone.</summary>
    internal static int TimeToInt(long timeStamp, DateTime localEpoch)
    {
        // Unchecked, a huge timestamp would wrap into some valid but wrong date; out of range is the caller's error.
        if (timeStamp is > long.MaxValue / 10000 or < long.MinValue / 10000)
        {
            throw new ArgumentOutOfRangeException(nameof(timeStamp), timeStamp, "The timestamp is outside the calendar's range.");
        }
        var date = localEpoch.AddTicks(timeStamp * 10000);
        var text = string.Format(
            CultureInfo.InvariantCulture, "{0}{1}{2}", date.Year, TwoDigits(date.Month), TwoDigits(date.Day));
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var key) ? key : FallbackDateKey;
    }

    /// <summary>The Unix epoch shifted by the UTC offset <paramref name="zone"/> gives for that date.</summary>
    internal static DateTime LocalEpoch(TimeZoneInfo zone) => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);

    /// <summary>
    /// Makes the clock of the current flow (this test and whatever it awaits) read <paramref name="utcNow"/>
    /// until the returned scope is disposed. Tests advance time by changing what the function returns.
    /// </summary>
    internal static IDisposable UseClock(Func<DateTime> utcNow)
    {
        var previous = s_utcNowOverride.Value;
        s_utcNowOverride.Value = utcNow;
        Interlocked.Increment(ref s_openClockScopes);
        return new ClockScope(previous);
    }

    /// <summary>
    /// Same as <see cref="UseClock(Func{DateTime})"/>, with the time given as milliseconds since the Unix epoch,
    /// the unit <see cref="ClientNow"/> reports.
    /// </summary>
    internal static IDisposable UseClock(Func<long> clientNowMilliseconds) =>
        UseClock(() => DateTime.UnixEpoch.AddMilliseconds(clientNowMilliseconds()));

    private static DateTime UtcNow()
    {
        if (Volatile.Read(ref s_openClockScopes) == 0)
        {
            return DateTime.UtcNow;
        }
        var utcNow = s_utcNowOverride.Value;
        if (utcNow is null)
        {
            return DateTime.UtcNow;
        }
        var now = utcNow();
        // A test's unspecified time is meant as UTC; reading it as local would tie the test to the machine's zone.
        return now.Kind == DateTimeKind.Local ? now.ToUniversalTime() : DateTime.SpecifyKind(now, DateTimeKind.Utc);
    }

    private static string TwoDigits(int value) =>
        value < 10
            ? string.Format(CultureInfo.InvariantCulture, "0{0}", value)
            : value.ToString(CultureInfo.InvariantCulture);

    private sealed class ClockScope(Func<DateTime>? previous) : IDisposable
    {
        /// <summary>1 once disposed: a second <see cref="Dispose"/> must not close another scope's count.</summary>
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0)
            {
                return;
            }
            s_utcNowOverride.Value = previous;
            Interlocked.Decrement(ref s_openClockScopes);
        }
    }
}

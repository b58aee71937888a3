/*
 * Checks TimeHelper's clock readings and its conversion of timestamps to yyyymmdd integers.
 * UseClock swaps in a fixed or movable clock and returns a scope whose disposal restores the
 * previous one, so tests that need exact numbers hold such a scope. The date tests need no clock:
 * they pass a timestamp in milliseconds together with the epoch as seen in a chosen zone, which
 * LocalEpoch supplies. The clock and the frame counter are static state, so a test that changes
 * them has to put them back.
 */
using Core;

namespace Core.Tests.Support;

public class TimeHelperTests
{
    private static readonly DateTime Moment = new(2024, 3, 15, 10, 20, 30, 123, DateTimeKind.Utc);

    [Fact]
    public void ClientNow_FixedClock_IsMillisecondsSinceUnixEpoch()
    {
        // 9999 ticks are one short of a millisecond, so the reading must stay at 123 ms and not
        // round up.
        using var clock = TimeHelper.UseClock(() => Moment.AddTicks(9999));
        Assert.Equal(1710498030123L, TimeHelper.ClientNow());
        Assert.Equal(TimeHelper.ClientNow(), TimeHelper.ServerNow());
    }

    [Fact]
    public void ClientNowMicroseconds_FixedClock_IsTenThousandTimesClientNow()
    {
        using var clock = TimeHelper.UseClock(() => Moment.AddTicks(7));
        // The result counts ticks of 100 ns, ten thousand to the millisecond, so the 7 extra ticks
        // survive here although ClientNow drops them.
        Assert.Equal((TimeHelper.ClientNow() * 10000) + 7, TimeHelper.ClientNowMicroseconds());
    }

    [Fact]
    public void ClientNowSeconds_FixedClock_TruncatesClientNow()
    {
        using var clock = TimeHelper.UseClock(() => Moment);
        Assert.Equal(1710498030, TimeHelper.ClientNowSeconds());
        Assert.Equal(1710498030L, TimeHelper.ServerNowSeconds());
    }

    [Fact]
    public void UseClock_Milliseconds_ClientNowReadsThemAndFollowsAdvances()
    {
        long now = 5000;
        // The lambda captures the variable, not its value, so the later += moves the clock without
        // installing a new one.
        using (TimeHelper.UseClock(() => now))
        {
            Assert.Equal(5000, TimeHelper.ClientNow());
            now += 250;
            Assert.Equal(5250, TimeHelper.ClientNow());
        }
        Assert.True(TimeHelper.ClientNow() > 1_700_000_000_000L, "disposing the scope restores the system clock");
    }

    [Fact]
    public void UseClock_InnerScopeDisposedTwice_OuterScopeKeepsItsClock()
    {
        using var outer = TimeHelper.UseClock(() => 5000L);
        var inner = TimeHelper.UseClock(() => 7000L);
        Assert.Equal(7000, TimeHelper.ClientNow());

        inner.Dispose();
        // The second call must do nothing; restoring again could undo the outer scope's clock as
        // well.
        inner.Dispose();

        Assert.Equal(5000, TimeHelper.ClientNow());
    }

    [Fact]
    public void ClientNow_SystemClock_AgreesWithUtcNow()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var now = TimeHelper.ClientNow();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Bracketing the call between two readings avoids relying on how fast the test runs.
        Assert.InRange(now, before, after);
    }

    [Fact]
    public void ClientFrame_SetThroughProperty_ReadsBack()
    {
        var saved = TimeHelper.clientFrame;
        try
        {
            TimeHelper.clientFrame = 77;
            Assert.Equal(77, TimeHelper.ClientFrame());
        }
        finally
        {
            TimeHelper.clientFrame = saved;
        }
    }

    /// <summary>
    /// Timestamp 0 is midnight UTC on 1 January 1970. Five hours behind, it is still 19:00 on 31
    /// December 1969, hence 19691231.
    /// </summary>
    [Theory]
    [InlineData(8, 19700101)]
    [InlineData(-5, 19691231)]
    [InlineData(0, 19700101)]
    public void TimeToInt_EpochInZone_GivesThatZonesDate(int offsetHours, int expected)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone($"test{offsetHours}", TimeSpan.FromHours(offsetHours), "test", "test");
        Assert.Equal(expected, TimeHelper.TimeToInt(0, TimeHelper.LocalEpoch(zone)));
    }

    [Theory]
    [InlineData(2024, 3, 5, 20240305)]
    [InlineData(2024, 11, 9, 20241109)]
    [InlineData(2024, 12, 25, 20241225)]
    public void TimeToInt_SingleDigitMonthOrDay_PadsToTwoDigits(int year, int month, int day, int expected)
    {
        // Noon UTC keeps the date well away from either midnight, so only the padding is tested.
        var stamp = new DateTimeOffset(year, month, day, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(expected, TimeHelper.TimeToInt(stamp, TimeHelper.LocalEpoch(TimeZoneInfo.Utc)));
    }

    [Fact]
    public void TimeToInt_DaylightSavingDate_KeepsTheEpochsOffset()
    {
        // +1h in winter (the epoch's date), +2h in summer: 22:30 UTC on a summer day stays on that day
        // because only the epoch's offset is applied.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 1));
        var zone = TimeZoneInfo.CreateCustomTimeZone("test-dst", TimeSpan.FromHours(1), "test", "test", "test-summer", [rule]);
        var stamp = new DateTimeOffset(2024, 7, 1, 22, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // 22:30 plus the epoch's one hour is 23:30 on 1 July. With the summer offset of two hours
        // it would be 00:30 on 2 July, giving 20240702.
        Assert.Equal(20240701, TimeHelper.TimeToInt(stamp, TimeHelper.LocalEpoch(zone)));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(253402300800000L)]
    public void TimeToInt_TimestampBeyondTheCalendar_ThrowsArgumentOutOfRange(long stamp)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeHelper.TimeToInt(stamp, TimeHelper.LocalEpoch(TimeZoneInfo.Utc)));
    }

    [Fact]
    public void EpochDateTime_AtStart_IsTheEpochInTheDevicesZone()
    {
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local), TimeHelper.epochDateTime);
    }
}

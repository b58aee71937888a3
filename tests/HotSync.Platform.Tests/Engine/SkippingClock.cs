using Microsoft.Extensions.Time.Testing;

namespace HotSync.Platform.Tests.Engine;

/// <summary>
/// A clock for paced loops in tests. Time stands still while code runs (a test moves it with
/// <see cref="Advance"/> to stand for work that takes time); a timer set for later moves the clock on
/// to its due time at once, as if whoever waits for it had slept exactly that long.
/// </summary>
internal sealed class SkippingClock : TimeProvider
{
    private readonly FakeTimeProvider _time = new();
    private readonly long _start;

    public SkippingClock() => _start = _time.GetTimestamp();

    /// <summary>Time the clock skipped for waits, in total.</summary>
    public TimeSpan Waited { get; private set; }

    /// <summary>How many waits skipped time.</summary>
    public int Waits { get; private set; }

    /// <summary>Time since the clock was made, waits and advances together.</summary>
    public TimeSpan Elapsed => _time.GetElapsedTime(_start);

    public override long TimestampFrequency => _time.TimestampFrequency;

    public override long GetTimestamp() => _time.GetTimestamp();

    public override DateTimeOffset GetUtcNow() => _time.GetUtcNow();

    public void Advance(TimeSpan by) => _time.Advance(by);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SkippingTimer(this, _time.CreateTimer(callback, state, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan));
        timer.Change(dueTime, period);
        return timer;
    }

    private void Skip(TimeSpan by)
    {
        Waits++;
        Waited += by;
        _time.Advance(by);
    }

    private sealed class SkippingTimer(SkippingClock clock, ITimer inner) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            var changed = inner.Change(dueTime, period);
            if (dueTime > TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan)
            {
                clock.Skip(dueTime);
            }
            return changed;
        }

        public void Dispose() => inner.Dispose();

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

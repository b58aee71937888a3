using Core.Tests.EntityRuntime;
using Mono;

namespace Core.Tests.Task;

/// <summary>
/// A timer component under a fresh root, with the framework clock reading <see cref="Now"/>, so timer
/// tests move time by hand instead of sleeping.
/// </summary>
public abstract class TimerTest : PooledTaskTest, IDisposable
{
    /// <summary>A realistic timestamp: the rescheduling arithmetic of repeats relies on one.</summary>
    protected const long Start = 1_700_000_000_000;

    private readonly IDisposable _clock;

    protected TimerTest()
    {
        ResetEntityRuntime();
        _clock = TimeHelper.UseClock(() => ReadClock());
        Timers = new Root().AddComponent<TimerComponent>();
    }

    protected TimerComponent Timers { get; }

    /// <summary>The time the framework clock reads, in milliseconds since the Unix epoch.</summary>
    protected long Now { get; set; } = Start;

    /// <summary>How often the framework clock has been read.</summary>
    protected int ClockReads { get; private set; }

    public void Dispose()
    {
        _clock.Dispose();
        ResetEntityRuntime();
        GC.SuppressFinalize(this);
    }

    /// <summary>Moves the clock to <see cref="Start"/> + <paramref name="elapsed"/> and runs one update.</summary>
    protected void UpdateAt(long elapsed)
    {
        Now = Start + elapsed;
        Timers.Update();
    }

    private long ReadClock()
    {
        ClockReads++;
        return Now;
    }

    private static void ResetEntityRuntime()
    {
        EventSystem.ResetForTests();
        CObjectPool.Instance.Dispose();
    }
}

using Core;

namespace Mono;

/// <summary>
/// One pending timer, a child of <see cref="TimerComponent"/> known to it by <see cref="Entity.ID"/>. Always
/// taken from the object pool and cleared on disposal, so a reused entity starts clean.
/// </summary>
public class TimerEntity : Entity
{
    /// <summary><see cref="TimerType.Wait"/> or <see cref="TimerType.Count"/> while pending; None once cleared.</summary>
    public TimerType timerType;

    /// <summary>The interval in milliseconds of a Count timer; 0 for a Wait timer.</summary>
    public long time;

    /// <summary>Wait: the <see cref="CTask{T}"/> of bool to complete. Count: the action run at the last firing.</summary>
    public object? callback1;

    /// <summary>Firings still to come, the current one included; 1 for a Wait timer.</summary>
    public int count;

    /// <summary>Count: the action run at every firing but the last. Wait: null.</summary>
    public object? callback2;

    /// <summary>Copies the five timer arguments into the fields.</summary>
    [CustomMethod(CustomMethodType.Awake)]
    public void Awake(TimerType timerType, long time, object? callback1, int count, object? callback2)
    {
        this.timerType = timerType;
        this.time = time;
        this.callback1 = callback1;
        this.count = count;
        this.callback2 = callback2;
    }

    /// <summary>Clears the fields before the entity goes back to the pool.</summary>
    [CustomMethod(CustomMethodType.Destroy)]
    public void Destroy()
    {
        timerType = TimerType.None;
        time = 0;
        callback1 = null;
        count = 0;
        callback2 = null;
    }
}

using System.Diagnostics;
using Core;

namespace Mono;

/// <summary>
/// The clock-driven scheduler: completes the tasks of timed waits and fires repeated callbacks, from its
/// <see cref="Update"/> once per frame. Every pending timer is a pooled <see cref="TimerEntity"/> child; the
/// component knows it only by its <see cref="Entity.ID"/>, filed under its due time.
/// </summary>
public class TimerComponent : Entity
{
    /// <summary>
    /// Due time in milliseconds to the ids of the timers due then, in scheduling order; keys ascend. The ids of
    /// removed timers stay until their time comes and are skipped then.
    /// </summary>
    private readonly MultiMap<long, long> _timeID = new();

    /// <summary>
    /// Emptied id lists of due times already fired, handed to the next new due time so that scheduling at a
    /// fresh time allocates no list.
    /// </summary>
    private readonly Stack<List<long>> _idleIdLists = new();

    /// <summary>Scratch queue of the due times collected by one <see cref="Update"/>; empty between updates.</summary>
    private readonly Queue<long> _timeOutTime = new();

    /// <summary>
    /// The earliest due time known to lie in the future at the last walk of <see cref="_timeID"/>, lowered
    /// whenever a timer is scheduled earlier. <see cref="Update"/> does nothing while the clock is below it.
    /// </summary>
    private long _minTime;

    /// <summary>The time read by the latest <see cref="Update"/> that had timers; repeats are rescheduled from it.</summary>
    private long _timeNow;

    /// <summary>The boxed first, second and fourth arguments of every wait timer.</summary>
    private static readonly object s_waitType = TimerType.Wait;

    private static readonly object s_noTime = 0L;

    private static readonly object s_once = 1;

    /// <summary>The argument list of wait timers while no wait is being created; see <see cref="NewWaitTimer"/>.</summary>
    private static object?[]? s_waitArguments;

    /// <summary>
    /// The process-wide component: null until one is woken, then the last one woken. Disposing the component
    /// leaves it set.
    /// </summary>
    public static TimerComponent Instance { get; set; } = null!;

    /// <summary>Makes this component <see cref="Instance"/>.</summary>
    [CustomMethod(CustomMethodType.Awake)]
    public void Awake() => Instance = this;

    /// <summary>
    /// Fires every due timer: in ascending order of due time, and in scheduling order within one due time. A
    /// frame with nothing due costs one key count, one clock read and one comparison.
    /// </summary>
    [CustomMethod(CustomMethodType.Update)]
    public void Update()
    {
        if (_timeID.Count == 0)
        {
            return;
        }
        _timeNow = TimeHelper.ServerNow();
        if (_timeNow < _minTime)
        {
            return;
        }
        foreach (var (dueTime, _) in _timeID)
        {
            if (dueTime > _timeNow)
            {
                _minTime = dueTime;
                break;
            }
            _timeOutTime.Enqueue(dueTime);
        }
        while (_timeOutTime.Count > 0)
        {
            FireDue(_timeOutTime.Dequeue());
        }
        AssertInvariants();
    }

    /// <summary>Finishes with true <paramref name="time"/> milliseconds from now; at once for 0.</summary>
    public async CTask<bool> WaitAsync(long time)
    {
        if (time == 0)
        {
            return true;
        }
        var now = TimeHelper.ServerNow();
        var task = CTask<bool>.Create(true);
        AddTimer(now + time, NewWaitTimer(task, now));
        return await task;
    }

    /// <summary>Finishes with true once the clock reaches <paramref name="untillTime"/> (milliseconds since the Unix epoch).</summary>
    public async CTask<bool> WaitTillAsync(long untillTime)
    {
        var now = TimeHelper.ServerNow();
        if (now >= untillTime)
        {
            return true;
        }
        var task = CTask<bool>.Create(true);
        AddTimer(untillTime, NewWaitTimer(task, now));
        return await task;
    }

    /// <summary>Waits one millisecond, which in practice is until the next frame.</summary>
    public async CTask<bool> WaitFrameAsync() => await WaitAsync(1);

    /// <summary>
    /// Starts a timer that fires <paramref name="count"/> times (once when 1 or less) every
    /// <paramref name="time"/> milliseconds: <paramref name="action2"/> at each firing but the last,
    /// <paramref name="action1"/> at the last, after the timer has been removed. Keep the entity's ID to remove it.
    /// </summary>
    public TimerEntity AddTimer(long time, Action action1, int count, Action action2)
    {
        var timer = AddChild<TimerEntity, TimerType, long, object?, int, object?>(
            TimerType.Count, time, action1, count, action2, true);
        AddTimer(TimeHelper.ServerNow() + time, timer);
        return timer;
    }

    /// <summary>Cancels the timer with this ID: a cancelled wait never finishes, cancelled callbacks never run.</summary>
    /// <returns>True when such a timer was found and disposed.</returns>
    public bool Remove(long id)
    {
        if (id == 0)
        {
            return false;
        }
        var timer = GetChild<TimerEntity>(id);
        if (timer is null)
        {
            return false;
        }
        timer.Dispose();
        return true;
    }

    /// <summary><see cref="Remove(long)"/>, then sets the caller's variable to 0 whatever the outcome.</summary>
    public void Remove(ref long id)
    {
        Remove(id);
        id = 0;
    }

    /// <param name="task">The task the timer completes when it is due.</param>
    /// <param name="now">The clock reading the wait has just taken, which the timer's ids share.</param>
    private TimerEntity NewWaitTimer(CTask<bool> task, long now)
    {
        // The five arguments of a wait differ only in its task: one list, refilled for each wait, with the boxed
        // values made once, instead of a new list and three boxes per wait. Taken out of its slot while in use.
        var arguments = Interlocked.Exchange(ref s_waitArguments, null) ?? new object?[5];
        arguments[0] = s_waitType;
        arguments[1] = s_noTime;
        arguments[2] = task;
        arguments[3] = s_once;
        arguments[4] = null;
        var held = IdGenerater.HoldClock(now);
        try
        {
            return AddChildWithArguments<TimerEntity>(arguments, true);
        }
        finally
        {
            IdGenerater.ReleaseClock(held);
            // The list must not keep the task reachable once the wait is over.
            arguments[2] = null;
            s_waitArguments = arguments;
        }
    }

    private void AddTimer(long untillTime, TimerEntity timerEntity)
    {
        // Appends the id to the list of its due time, as the map's own Add does, but with a recycled list.
        if (!_timeID.TryGetValue(untillTime, out var ids))
        {
            ids = _idleIdLists.Count > 0 ? _idleIdLists.Pop() : [];
            _timeID.Add(untillTime, ids);
        }
        ids.Add(timerEntity.ID);
        if (_minTime > untillTime)
        {
            _minTime = untillTime;
        }
    }

    /// <summary>Runs the timers filed under one collected due time, then drops what was fired.</summary>
    private void FireDue(long dueTime)
    {
        // A due time collected twice was processed the first time round.
        if (!_timeID.TryGetValue(dueTime, out var ids))
        {
            return;
        }
        // Only the ids filed before the walk fire now. A repeat with interval 0, or a wait landing on this very
        // due time, appends to this list while it is walked; those fire at the next update.
        var filed = ids.Count;
        for (var i = 0; i < filed; i++)
        {
            var timer = GetChild<TimerEntity>(ids[i]);
            if (timer is not null)
            {
                Run(timer, dueTime);
            }
        }
        if (ids.Count > filed)
        {
            ids.RemoveRange(0, filed);
            return;
        }
        _timeID.Remove(dueTime);
        ids.Clear();
        _idleIdLists.Push(ids);
    }

    private void Run(TimerEntity timerEntity, long timer)
    {
        switch (timerEntity.timerType)
        {
            case TimerType.Wait:
                {
                    var task = timerEntity.callback1 as CTask<bool>;
                    RemoveFiring(timerEntity);
                    // A Wait timer that holds no task of bool is a programming error; it fails here, once removed.
                    task!.SetResult(true, null);
                    break;
                }
            case TimerType.Count when timerEntity.count > 1:
                {
                    // For a due millisecond timestamp, timer <= now < 2 * timer, so this is timer + interval:
                    // repeats keep their own schedule and a late one catches up one firing per update.
                    // A due time of 0 (the epoch itself) has no remainder; the same reading, timer + interval, holds.
                    var dueAgain = timer == 0 ? timerEntity.time : timerEntity.time + _timeNow - (_timeNow % timer);
                    AddTimer(dueAgain, timerEntity);
                    var incarnation = timerEntity.InstanceID;
                    (timerEntity.callback2 as Action)?.Invoke();
                    // Removed meanwhile, the entity may already serve another timer from the pool: leave it alone.
                    if (timerEntity.InstanceID == incarnation)
                    {
                        timerEntity.count--;
                    }
                    break;
                }
            case TimerType.Count:
                {
                    var last = timerEntity.callback1;
                    RemoveFiring(timerEntity);
                    (last as Action)?.Invoke();
                    break;
                }
        }
    }

    /// <summary>
    /// <see cref="Remove(long)"/> of the timer being fired. The walk has just found it among the children under
    /// its ID, and nothing has run since, so looking it up again would find this very entity.
    /// </summary>
    private static void RemoveFiring(TimerEntity timerEntity)
    {
        Debug.Assert(timerEntity.Parent is TimerComponent, "the timer being fired is still a child of its component");
        timerEntity.Dispose();
    }

    [Conditional("DEBUG")]
    private void AssertInvariants() =>
        Debug.Assert(_timeOutTime.Count == 0, "the scratch queue of due times is empty between updates");
}

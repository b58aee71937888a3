/*
 * Drives a timer component by hand: a test starts waits or repeating timers, moves the clock with
 * UpdateAt, and checks what fired, in which order and at what time. UpdateAt takes milliseconds
 * counted from Start, not from the previous call, and runs a single update. Waits are consumed by
 * the Resume and Label routines at the end of the class, which run up to their await at once and
 * write to a list when the timer resumes them. AddTimer takes the interval, the action of the last
 * firing, the number of firings and the action of the earlier firings, in that order.
 */
using Mono;

namespace Core.Tests.Task;

[Collection(TasksCollection.Name)]
public class TimerComponentTests : TimerTest
{
    [Fact]
    public void Awake_ComponentAdded_BecomesInstance()
    {
        Assert.Same(Timers, TimerComponent.Instance);
    }

    [Fact]
    public void WaitAsync_Zero_FinishesAtOnceWithTrueAndCreatesNoTimer()
    {
        // A zero wait never reaches the timer list, so no update is needed: the task comes back
        // already completed.
        var wait = Timers.WaitAsync(0);

        Assert.True(wait.IsCompleted);
        Assert.True(wait.GetResult());
        Assert.Empty(Timers.Children);
    }

    [Fact]
    public void WaitTillAsync_TimeAlreadyReached_FinishesAtOnceWithTrue()
    {
        // The clock still reads Start here, so a target equal to the present time counts as
        // reached.
        var wait = Timers.WaitTillAsync(Start);

        Assert.True(wait.IsCompleted);
        Assert.True(wait.GetResult());
    }

    [Fact]
    public void WaitAsync_Duration_FinishesInsideTheFirstUpdateAtItsDueTime()
    {
        var resumedAt = new List<long>();
        _ = Resume(Timers.WaitAsync(500), resumedAt);

        // One millisecond short of the due time nothing may resume; at exactly 500 the wait must,
        // because the due time itself counts as reached.
        UpdateAt(499);
        Assert.Empty(resumedAt);
        UpdateAt(500);

        Assert.Equal([Start + 500], resumedAt);
        Assert.Empty(Timers.Children);
    }

    [Fact]
    public void WaitTillAsync_FutureTime_FinishesOnceTheClockReachesIt()
    {
        var resumedAt = new List<long>();
        _ = Resume(Timers.WaitTillAsync(Start + 40), resumedAt);

        UpdateAt(39);
        // The update comes 5 ms after the due time, and the list holds Start + 45 because Resume
        // records the clock at resumption, not the time asked for.
        UpdateAt(45);

        Assert.Equal([Start + 45], resumedAt);
    }

    [Fact]
    public void WaitAsync_Negative_FiresAtTheNextUpdate()
    {
        var resumedAt = new List<long>();
        // Unlike a zero wait, a negative one is scheduled, here for Start - 5. It is already
        // overdue, so an update that leaves the clock at Start fires it.
        _ = Resume(Timers.WaitAsync(-5), resumedAt);

        UpdateAt(0);

        Assert.Equal([Start], resumedAt);
    }

    [Fact]
    public void WaitFrameAsync_FiresAtTheFirstUpdateOneMillisecondLater()
    {
        var resumedAt = new List<long>();
        _ = Resume(Timers.WaitFrameAsync(), resumedAt);

        // The clock has not moved since the wait began, so this update must not fire it; if it
        // did, the list would begin with Start instead of Start + 1.
        UpdateAt(0);
        UpdateAt(1);

        Assert.Equal([Start + 1], resumedAt);
    }

    [Fact]
    public void Update_WaitsDueTogether_ResumeByDueTimeThenInTheOrderStarted()
    {
        // A single update at 300 finds all five waits due. Sorting by due time gives 100, 200,
        // 300, and the three waits sharing 100 keep the order in which they were started.
        var order = new List<string>();
        _ = Label(Timers.WaitAsync(300), "300", order);
        _ = Label(Timers.WaitAsync(100), "100 first", order);
        _ = Label(Timers.WaitAsync(200), "200", order);
        _ = Label(Timers.WaitAsync(100), "100 second", order);
        _ = Label(Timers.WaitAsync(100), "100 third", order);

        UpdateAt(300);

        Assert.Equal(["100 first", "100 second", "100 third", "200", "300"], order);
    }

    [Fact]
    public void WaitAsync_EarlierThanTheNextDueTimeFoundByAWalk_StillFiresAtItsOwnTime()
    {
        var resumedAt = new List<long>();
        _ = Resume(Timers.WaitAsync(500), resumedAt);
        // This walk finds only Start + 500 ahead and takes it as the next due time.
        UpdateAt(100);
        // Started at Start + 100, this wait is due at Start + 150, ahead of the remembered Start +
        // 500. Adding it has to pull the remembered time forward, or the update at 150 would pass
        // it by.
        _ = Resume(Timers.WaitAsync(50), resumedAt);

        UpdateAt(150);
        UpdateAt(499);
        UpdateAt(500);

        Assert.Equal([Start + 150, Start + 500], resumedAt);
    }

    [Fact]
    public void WaitAsync_RepeatedOnceThePoolsAreWarm_ReusesTheTimerEntityAndTheTask()
    {
        var first = Timers.WaitAsync(10);
        var firstTimer = Assert.Single(Timers.Children).Value;
        UpdateAt(10);
        // Taking the result is what hands the wait's own task back to its pool, so the count below
        // depends on this call.
        first.GetResult();

        // The wait's own task and the routine's task are both back in the pool.
        Assert.Equal(2, CTask<bool>.PoolCount);

        // The second wait draws both pooled tasks, which brings the count from 2 to 0, and gets
        // the same timer entity, set up again as a Wait timer.
        _ = Timers.WaitAsync(10);
        var secondTimer = Assert.Single(Timers.Children).Value;

        Assert.Equal(0, CTask<bool>.PoolCount);
        Assert.Same(firstTimer, secondTimer);
        Assert.Equal(TimerType.Wait, secondTimer is TimerEntity t ? t.timerType : TimerType.None);
    }

    [Fact]
    public void AddTimer_ThreeFirings_RunsRepeatActionTwiceThenFinalActionAndIsGone()
    {
        var log = new List<string>();
        var timer = Timers.AddTimer(100, () => log.Add($"a1 {Now - Start}"), 3, () => log.Add($"a2 {Now - Start}"));
        // The id is kept now because the timer is gone after its third firing, and the checks
        // below need it to show that Remove no longer finds it.
        var id = timer.ID;

        // Steps of 50 also run updates between the due times and one after the last. Only 100, 200
        // and 300 may add to the log.
        for (var elapsed = 50; elapsed <= 400; elapsed += 50)
        {
            UpdateAt(elapsed);
        }

        Assert.Equal(["a2 100", "a2 200", "a1 300"], log);
        Assert.False(Timers.Remove(id));
        Assert.Equal(TimerType.None, timer.timerType);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AddTimer_CountOneOrLess_FiresOnceCallingFinalActionOnly(int count)
    {
        // A count of 0 behaves like a count of 1: the first firing is also the last, so the repeat
        // action never runs and the later updates find nothing.
        var log = new List<string>();
        Timers.AddTimer(100, () => log.Add("a1"), count, () => log.Add("a2"));

        UpdateAt(100);
        UpdateAt(200);
        UpdateAt(300);

        Assert.Equal(["a1"], log);
    }

    [Fact]
    public void AddTimer_RepeatActionRemovesItsOwnTimer_StopsAllFurtherFirings()
    {
        var log = new List<string>();
        long id = 0;
        // The lambda captures the variable, not its value. It first runs in a later update, after
        // the assignment, so it removes the real id and not 0.
        id = Timers.AddTimer(100, () => log.Add("a1"), 5, () =>
        {
            log.Add("a2");
            Timers.Remove(id);
        }).ID;

        UpdateAt(100);
        UpdateAt(200);
        // Without the removal the five firings would be due by 500, so an update at 600 would
        // expose one that survived.
        UpdateAt(600);

        Assert.Equal(["a2"], log);
    }

    [Fact]
    public void AddTimer_RepeatActionRemovesItsTimerAndStartsAnother_LeavesTheNewTimersCountAlone()
    {
        TimerEntity? replacement = null;
        long id = 0;
        // Removing the timer can free its entity for the pool, and the new timer may then be that
        // same object. Were the old timer's count lowered after the callback, the new one would
        // show 3 instead of 4.
        id = Timers.AddTimer(100, () => { }, 5, () =>
        {
            Timers.Remove(id);
            replacement = Timers.AddTimer(100, () => { }, 4, () => { });
        }).ID;

        UpdateAt(100);

        Assert.Equal(4, replacement!.count);
    }

    [Fact]
    public void Update_RepeatRunsLate_CatchesUpOneFiringPerUpdate()
    {
        var firedAt = new List<long>();
        Timers.AddTimer(100, () => { }, 10, () => firedAt.Add(Now - Start));

        // At 450 the firing due at 100 runs and the next is set for 200, not 550: due times follow
        // the timer's own schedule, whenever the update comes.
        UpdateAt(450);
        Assert.Equal([450], firedAt);
        UpdateAt(450);
        UpdateAt(450);
        UpdateAt(450);
        UpdateAt(450);
        UpdateAt(500);

        // Due at 100, 200, 300 and 400: one per update, then back on its own schedule at 500.
        Assert.Equal([450, 450, 450, 450, 500], firedAt);
    }

    [Fact]
    public void Update_RepeatWithIntervalZero_FiresOncePerUpdate()
    {
        var fired = 0;
        var finished = false;
        Timers.AddTimer(0, () => finished = true, 3, () => fired++);

        // With an interval of 0 the rescheduled firing is due again at once, yet it waits for the
        // next update instead of looping inside this one. Three firings therefore take three
        // updates: two repeats and the final action.
        UpdateAt(0);
        Assert.Equal(1, fired);
        UpdateAt(0);
        Assert.Equal(2, fired);
        Assert.False(finished);
        UpdateAt(0);

        Assert.True(finished);
        Assert.Empty(Timers.Children);
    }

    [Fact]
    public void Update_RepeatDueAtTheEpochItself_FiresWithoutFailingTheUpdate()
    {
        // A due time of 0 has no remainder to take; the repeat is rescheduled one interval on.
        var fired = new List<string>();
        // The clock is set directly and Update called without UpdateAt, which would add Start and
        // move the due time away from 0.
        Now = 0;
        Timers.AddTimer(0, () => fired.Add("a1"), 2, () => fired.Add("a2"));

        Timers.Update();
        Timers.Update();

        Assert.Equal(["a2", "a1"], fired);
        Assert.Empty(Timers.Children);
    }

    [Fact]
    public void Update_WaitIssuedFromCallbackOnTheDueTimeBeingFired_FiresAtTheNextUpdate()
    {
        var resumed = new List<long>();
        Timers.AddTimer(100, () => _ = Resume(Timers.WaitAsync(-1), resumed), 1, () => { });
        // Scheduled for exactly Start + 100 from inside the firing at Start + 101.
        _ = Timers.WaitAsync(100);

        // The callback runs at Start + 101 and asks for a wait of -1, so the new due time is Start
        // + 100, the one being fired. It must stay pending through this update and resume in the
        // next, with the clock unchanged.
        UpdateAt(101);
        Assert.Empty(resumed);
        UpdateAt(101);

        Assert.Equal([Start + 101], resumed);
    }

    [Fact]
    public void Remove_PendingWait_ReturnsTrueAndTheRoutineNeverResumes()
    {
        var resumedAt = new List<long>();
        _ = Resume(Timers.WaitAsync(100), resumedAt);
        // WaitAsync returns only a task, so the id is read from the key under which the component
        // holds its one child.
        var id = Assert.Single(Timers.Children).Key;

        Assert.True(Timers.Remove(id));
        UpdateAt(100);
        UpdateAt(1000);

        Assert.Empty(resumedAt);
        Assert.False(Timers.Remove(id));
        Assert.False(Timers.Remove(0));
    }

    [Fact]
    public void RemoveRef_TimerFoundOrNot_SetsTheIdToZero()
    {
        var id = Timers.AddTimer(100, () => { }, 1, () => { }).ID;
        // An id that belongs to no timer: the ref overload must clear the caller's variable even
        // when nothing was removed.
        var missing = id + 12345;

        Timers.Remove(ref id);
        Timers.Remove(ref missing);

        Assert.Equal(0, id);
        Assert.Equal(0, missing);
        Assert.Empty(Timers.Children);
    }

    [Fact]
    public void Update_NoTimers_ReadsNoClock()
    {
        // Set-up may already have read the clock, so the check compares against the count at this
        // point and not against zero.
        var reads = ClockReads;

        Timers.Update();

        Assert.Equal(reads, ClockReads);
    }

    [Fact]
    public void Update_CallbackThrows_PropagatesAndTheNextUpdateFiresTheRestLeftoversFirst()
    {
        var log = new List<string>();
        Timers.AddTimer(100, () => throw new InvalidOperationException("callback"), 1, () => { });
        Timers.AddTimer(100, () => log.Add("second"), 1, () => { });
        Timers.AddTimer(200, () => log.Add("third"), 1, () => { });

        // The update at 200 gathers the due times 100 and 200, then stops at the first callback,
        // so neither of the other actions runs. The timer that threw is not fired again, or the
        // second update would throw as well.
        Assert.Throws<InvalidOperationException>(() => UpdateAt(200));
        Assert.Empty(log);
        UpdateAt(200);

        // The due time left in the scratch queue by the failed update is processed before the re-collected ones.
        Assert.Equal(["third", "second"], log);
    }

    /// <summary>
    /// Records the clock at the moment the wait resumes it. A wait that ends with false fails the
    /// assertion before the time is added, so the caller sees it as a missing entry.
    /// </summary>
    private static async CTask Resume(CTask<bool> wait, List<long> resumedAt)
    {
        Assert.True(await wait);
        resumedAt.Add(TimeHelper.ServerNow());
    }

    /// <summary>
    /// Records only the order of resumption; the wait's result is ignored.
    /// </summary>
    private static async CTask Label(CTask<bool> wait, string label, List<string> order)
    {
        await wait;
        order.Add(label);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wait_SchedulingAndTheTimersIds_ShareOneClockReading(bool till)
    {
        var reads = ClockReads;

        // Both forms ask for the same due time, Start + 500: one as a point in time, the other as
        // a duration.
        _ = till ? Timers.WaitTillAsync(Start + 500) : Timers.WaitAsync(500);

        Assert.Equal(reads + 1, ClockReads);
        var timer = Assert.Single(Timers.Children).Value;
        // Ids are built from the clock reading, so the timer's id lies within about one int range
        // of Start. Its instance id is the very next number, which shows that both came from the
        // same reading.
        Assert.InRange(timer.ID, Start - int.MaxValue, Start + (long)int.MaxValue + 1);
        Assert.Equal(1, timer.InstanceID - timer.ID);
        // The hold ends with the wait: the next id reads the clock again.
        IdGenerater.GenerateId();
        Assert.Equal(reads + 2, ClockReads);
    }
}

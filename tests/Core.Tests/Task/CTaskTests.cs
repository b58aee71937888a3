/*
 * Pins down the life cycle of CTask and CTask<T>: Create takes the longest idle task from a pool
 * or builds one, SetResult completes it and runs its callbacks, and GetResult on the completed
 * task hands it back. Pools and serial numbers are static, so expected counts and indices hold
 * only when a test starts from a reset state. SetException and SetResult with an exception are
 * tested apart because only the second resumes waiting consumers. The last tests cover AwaitTask,
 * which bridges a pooled task to a handle that other async code can await.
 */
namespace Core.Tests.Task;

[Collection(TasksCollection.Name)]
public class CTaskTests : PooledTaskTest
{
    [Fact]
    public void Create_AfterConsumption_ReusesIdleTasksFirstInFirstOut()
    {
        var first = CTask.Create();
        var second = CTask.Create();
        CompleteAndConsume(first);
        CompleteAndConsume(second);

        // Tasks come back in the order they were consumed, and two calls empty the pool.
        Assert.Same(first, CTask.Create());
        Assert.Same(second, CTask.Create());
        Assert.Equal(0, CTask.PoolCount);
    }

    [Fact]
    public void Create_SerialNumbers_StartAtOneAndStayWithReusedTasks()
    {
        var first = CTask.Create();
        var second = CTask.Create();
        CompleteAndConsume(first);

        // The idle first task is handed out again and keeps number 1; a newly built task would
        // have got 3.
        var reused = CTask.Create();

        Assert.Equal(1, first.currIndex);
        Assert.Equal(2, second.currIndex);
        Assert.Same(first, reused);
        Assert.Equal(1, reused.currIndex);
        Assert.False(reused.IsCompleted);
    }

    [Fact]
    public void Create_PoolFalseWithIdleTask_ConstructsNewTaskThatJoinsThePoolWhenConsumed()
    {
        var idle = CTask.Create();
        CompleteAndConsume(idle);

        // False skips the pool only when renting: the idle task stays there, and the new one still
        // joins it after consumption, taking the count from 1 to 2.
        var fresh = CTask.Create(false);

        Assert.NotSame(idle, fresh);
        Assert.Equal(2, fresh.currIndex);
        Assert.Equal(1, CTask.PoolCount);
        CompleteAndConsume(fresh);
        Assert.Equal(2, CTask.PoolCount);
        Assert.True(CTask.PoolHolds(fresh));
    }

    [Fact]
    public void GetResult_PoolAlreadyHolds301_DoesNotAddMore()
    {
        // The 302 tasks are rented before the first is consumed. Renting and consuming in turn
        // would pass one task round and leave the count at 1.
        var tasks = Enumerable.Range(0, 302).Select(_ => CTask.Create()).ToList();
        tasks.ForEach(CompleteAndConsume);

        Assert.Equal(301, CTask.PoolCount);
        // Consumption follows list order, so the last task meets a pool that already holds 301 and
        // is dropped.
        Assert.False(CTask.PoolHolds(tasks[^1]));
    }

    [Fact]
    public void GetResult_PoolOfGenericTasksFull_HoldsAtMost301()
    {
        var tasks = Enumerable.Range(0, 305).Select(_ => CTask<int>.Create()).ToList();
        foreach (var task in tasks)
        {
            task.SetResult(1);
            task.GetResult();
        }

        Assert.Equal(301, CTask<int>.PoolCount);
    }

    [Fact]
    public void GetResult_TaskStillInPoolConsumedAgain_IsNotPooledTwice()
    {
        var task = CTask.Create();
        CompleteAndConsume(task);

        // A holder that kept its reference completes and consumes it once more.
        CompleteAndConsume(task);

        Assert.Equal(1, CTask.PoolCount);
        Assert.Same(task, CTask.Create());
        // With a duplicate entry this call would return the same task again, and two holders would
        // share it.
        Assert.NotSame(task, CTask.Create());
    }

    [Fact]
    public void CreateAndConsume_FromSeveralThreadsAtOnce_PoolKeepsDistinctTasksWithinItsCap()
    {
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 20_000; i++)
            {
                // When i is a multiple of 7 the second task bypasses the pool. That builds 2,858
                // new tasks per thread, enough to press the pool against its cap instead of
                // circulating a few.
                var held = new[] { CTask.Create(), CTask.Create(i % 7 != 0) };
                foreach (var task in held)
                {
                    CompleteAndConsume(task);
                }
            }
        })).ToList();

        threads.ForEach(t => t.Start());
        // The counts below are stable only once the threads have ended.
        threads.ForEach(t => t.Join());

        var idle = CTask.PoolCount;
        // Taking exactly as many tasks as the pool reports exposes duplicates: an entry stored
        // twice would make the distinct count smaller than idle.
        var taken = Enumerable.Range(0, idle).Select(_ => CTask.Create()).ToList();
        Assert.InRange(idle, 1, 301);
        Assert.Equal(idle, taken.Distinct().Count());
        Assert.Equal(0, CTask.PoolCount);
        // Repeated serial numbers would mean that two threads had been given the same number while
        // building tasks.
        Assert.Equal(idle, taken.Select(t => t.currIndex).Distinct().Count());
    }

    [Fact]
    public void GetResult_OnPendingTask_ReturnsDropsCallbacksAndStaysOutOfPool()
    {
        var task = CTask<int>.Create();
        task.SetResult(7);
        task.GetResult();
        // This is the same object as before, pending again but still carrying the value 7 from its
        // previous use.
        var reused = CTask<int>.Create();
        var resumed = false;
        reused.OnCompleted(() => resumed = true);

        // Reading a pending task neither waits nor throws. It returns the leftover 7, discards the
        // registered callback and does not pool the task, which its holder still has to complete.
        var result = reused.GetResult();

        Assert.Same(task, reused);
        Assert.Equal(7, result);
        Assert.False(reused.IsCompleted);
        Assert.Equal(0, CTask<int>.PoolCount);
        reused.SetResult(8);
        Assert.False(resumed);
    }

    [Fact]
    public void OnCompleted_PendingTask_StoresCallbacksAndSetResultRunsThemInOrderInsideTheCall()
    {
        var task = CTask.Create();
        var order = new List<string>();
        task.OnCompleted(() => order.Add("first"));
        task.OnCompleted(() => order.Add("second"));
        Assert.Empty(order);

        // Callbacks run on the producer's stack before SetResult returns, which is why "after"
        // comes last.
        task.SetResult();
        order.Add("after");

        Assert.Equal(["first", "second", "after"], order);
    }

    [Fact]
    public void OnCompleted_CompletedTask_RunsCallbackInsideTheCall()
    {
        var task = CTask.Create();
        task.SetResult();
        var ran = false;

        task.OnCompleted(() => ran = true);
        // A null callback on a completed task is accepted without an exception.
        task.OnCompleted(null!);

        Assert.True(ran);
    }

    [Fact]
    public void SetResult_CallbackThrows_ReachesProducerAndLaterCallbacksDoNotRun()
    {
        var task = CTask.Create();
        var laterRan = false;
        task.OnCompleted(() => throw new InvalidOperationException("boom"));
        task.OnCompleted(() => laterRan = true);

        // The exception leaves through SetResult and ends the run of callbacks, so the producer
        // sees a consumer's error and the second callback is skipped.
        Assert.Throws<InvalidOperationException>(task.SetResult);
        Assert.False(laterRan);
    }

    [Fact]
    public void SetException_WithWaitingConsumer_DoesNotResumeAndLaterAwaitThrows()
    {
        var task = CTask.Create();
        var resumed = false;
        task.OnCompleted(() => resumed = true);
        var fault = new InvalidOperationException("fault");

        // SetException records the fault without running callbacks: a consumer that is already
        // waiting stays suspended, and only a later GetResult throws.
        task.SetException(fault);

        Assert.False(resumed);
        Assert.True(task.IsCompleted);
        Assert.Equal(AwaiterStatus.Faulted, task.Status);
        Assert.Same(fault, Assert.Throws<InvalidOperationException>(task.GetResult));
        // A faulted task stays out of the pool even after its error has been read.
        Assert.Equal(0, CTask.PoolCount);
    }

    [Fact]
    public void SetResult_WithException_ResumesConsumerWhoseGetResultRethrowsAndTaskIsNeverPooled()
    {
        var task = CTask<int>.Create();
        // A thrown exception is used because it already has a stack trace, which lets the test
        // check that rethrowing keeps the original frames.
        var fault = ThrownException();
        Exception? seen = null;
        task.OnCompleted(() => seen = Record.Exception(() => task.GetResult()));

        // The task counts as succeeded although it carries an exception. Its callbacks therefore
        // run, and the consumer meets the error in GetResult.
        task.SetResult(5, fault);

        Assert.Equal(AwaiterStatus.Succeeded, task.Status);
        Assert.Same(fault, seen);
        Assert.Contains(nameof(ThrownException), seen!.StackTrace);
        Assert.Equal(0, CTask<int>.PoolCount);
        // Reading does not clear the stored exception, so a second read throws it too.
        Assert.Throws<FormatException>(() => task.GetResult());
    }

    [Fact]
    public void AwaitTask_CompletedTask_ReturnsCompletedHandleAndConsumesTask()
    {
        var task = CTask.Create();
        task.SetResult();

        // AwaitTask consumes the completed task on the caller's behalf, so the caller must not use
        // the task afterwards.
        var handle = task.AwaitTask();

        Assert.True(handle.IsCompletedSuccessfully);
        Assert.True(CTask.PoolHolds(task));
    }

    [Fact]
    public void AwaitTask_TaskLaterCompletedWithException_HandleFaultsWithThatException()
    {
        var task = CTask<int>.Create();
        var handle = task.AwaitTask();
        Assert.False(handle.IsCompleted);
        var fault = new InvalidOperationException("late");

        task.SetResult(1, fault);

        Assert.True(handle.IsFaulted);
        Assert.Same(fault, handle.Exception!.InnerException);
    }

    /// <summary>
    /// Covers both paths: the exception is already there when AwaitTask is called, or it arrives
    /// while the handle is pending.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AwaitTask_TaskCarryingCancellation_HandleIsFaultedNotCanceled(bool completedFirst)
    {
        var task = CTask.Create();
        var cancellation = new OperationCanceledException("carried");
        if (completedFirst)
        {
            task.SetResult(cancellation);
        }

        var handle = task.AwaitTask();
        if (!completedFirst)
        {
            task.SetResult(cancellation);
        }

        // An ordinary async Task method would end as canceled on an OperationCanceledException.
        // This handle reports a fault instead, so callers must look at Exception and not at
        // IsCanceled.
        Assert.True(handle.IsFaulted);
        Assert.Same(cancellation, handle.Exception!.InnerException);
    }

    [Fact]
    public void AwaitTask_TaskFaultedWhilePending_HandleNeverCompletes()
    {
        var task = CTask.Create();
        var handle = task.AwaitTask();

        // The handle depends on a callback, and SetException runs none, so code awaiting the
        // handle would wait for ever.
        task.SetException(new InvalidOperationException());

        Assert.False(handle.IsCompleted);
    }

    [Fact]
    public void AwaitTask_BaseResult_IsAlreadyCompleted()
    {
        Assert.True(new ICTaskResult().AwaitTask().IsCompletedSuccessfully);
    }

    /// <summary>
    /// Throws and catches the exception because one that is merely constructed has no stack trace.
    /// </summary>
    private static FormatException ThrownException()
    {
        try
        {
            throw new FormatException("stored");
        }
        catch (FormatException e)
        {
            return e;
        }
    }
}

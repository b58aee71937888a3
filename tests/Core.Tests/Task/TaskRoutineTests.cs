/*
 * Tests async methods that return CTask or CTask<T>, called routines here: how they finish,
 * suspend, fault and hand tasks back to the pool. A routine runs on its caller's stack until it
 * awaits a pending task, and continues inside the SetResult that completes it, so the tests steer
 * routines by completing source tasks by hand. The private async methods near the end are small
 * routines with one behaviour apiece, such as throwing before or after a suspension.
 * RecordingCriticalAwaiter takes the place of a task where a test must see which registration
 * method is used.
 */
using System.Runtime.CompilerServices;

namespace Core.Tests.Task;

[Collection(TasksCollection.Name)]
public class TaskRoutineTests : PooledTaskTest
{
    [Fact]
    public void Routine_WithoutAwait_IsSucceededWhenCallerGetsItAndAwaitReturnsItToPool()
    {
        // The only await inside meets a completed task, so the routine runs to its end before the
        // call returns.
        var routine = Immediate(3);

        Assert.Equal(AwaiterStatus.Succeeded, routine.Status);
        Assert.Equal(3, routine.GetResult());
        Assert.True(CTask<int>.PoolHolds(routine));
    }

    [Fact]
    public void Routine_Suspended_ResumesInsideProducerCompletionWithValue()
    {
        var source = CTask<int>.Create();
        var log = new List<string>();

        var routine = Doubled(source, log);
        Assert.False(routine.IsCompleted);
        // The routine continues within this call, logs, and completes with 21 * 2 = 42 before the
        // producer gets control back.
        source.SetResult(21);
        log.Add("producer returned");

        Assert.Equal(["resumed", "producer returned"], log);
        Assert.Equal(42, routine.GetResult());
    }

    [Fact]
    public void Routine_ThrowsBeforeFirstSuspension_FaultsAndTheFaultClimbsThroughAwaitingRoutines()
    {
        // The exception does not escape from the call; it is kept on the returned task.
        var inner = ThrowsAtOnce();
        Assert.Equal(AwaiterStatus.Faulted, inner.Status);

        // The await finds a faulted task, so its GetResult rethrows inside the outer routine,
        // which faults in turn without having suspended.
        var outer = Awaits(ThrowsAtOnce());

        Assert.Equal(AwaiterStatus.Faulted, outer.Status);
        var thrown = Assert.Throws<InvalidOperationException>(outer.GetResult);
        // The trace still names the method that threw first, although the exception has passed
        // through two tasks.
        Assert.Contains(nameof(ThrowsAtOnce), thrown.StackTrace);
    }

    [Fact]
    public void Routine_ThrowsAfterResuming_FaultsItsTaskAndItsWaitingConsumerStaysSuspended()
    {
        var source = CTask.Create();
        var inner = ThrowsAfter(source);
        var outerResumed = false;
        var outer = Then(inner, () => outerResumed = true);

        // The throw after resumption ends up on inner and does not reach this producer. Faulting
        // runs no callbacks, so outer, already waiting on inner, is never woken.
        source.SetResult();

        Assert.Equal(AwaiterStatus.Faulted, inner.Status);
        Assert.False(outerResumed);
        Assert.False(outer.IsCompleted);
    }

    [Fact]
    public void Routine_AwaitsTaskCompletedWithException_ResumesRethrowsAndFaultsItsOwnTask()
    {
        var source = CTask.Create();
        var routine = Awaits(source);
        var fault = new ArgumentException("carried");

        // Unlike a fault set by SetException, a result that carries an exception does resume the
        // waiting routine. The await rethrows it, and the routine's own task faults with the same
        // instance.
        source.SetResult(fault);

        Assert.Equal(AwaiterStatus.Faulted, routine.Status);
        Assert.Same(fault, Assert.Throws<ArgumentException>(routine.GetResult));
    }

    [Fact]
    public void SetResult_SecondCompletionAfterTheResumedRoutineEnded_DoesNotRunTheEndedRoutineAgain()
    {
        var source = CTask.Create();
        var resumptions = 0;
        // The callback runs only if the await returns normally, so it counts passes beyond the
        // await.
        var routine = Then(source, () => resumptions++);
        source.SetResult(new InvalidOperationException("first"));
        Assert.Equal(AwaiterStatus.Faulted, routine.Status);

        // The faulted consumer never recycled the task, so its resume callback is still registered.
        source.SetResult(new InvalidOperationException("second"));

        Assert.Equal(0, resumptions);
        Assert.Equal(AwaiterStatus.Faulted, routine.Status);
    }

    [Fact]
    public void AwaitUnsafeOnCompleted_AwaiterOffersBothRegistrations_UsesPlainOnCompleted()
    {
        var awaiter = new RecordingCriticalAwaiter();

        // An awaiter that offers UnsafeOnCompleted leads the await to AwaitUnsafeOnCompleted. The
        // routine must still register through OnCompleted, and the two counters tell which was
        // used.
        var routine = AwaitsCritical(awaiter);
        awaiter.Resume();

        Assert.Equal(1, awaiter.PlainRegistrations);
        Assert.Equal(0, awaiter.UnsafeRegistrations);
        Assert.True(routine.IsCompleted);
    }

    [Fact]
    public void Routines_OfOneTypeSuspendedTogether_KeepTheirOwnFramesWhenResumedInAnyOrder()
    {
        var sources = Enumerable.Range(0, 3).Select(_ => CTask<int>.Create()).ToArray();
        var log = new List<string>();
        // ToArray starts the three routines at once, so they are suspended side by side, each with
        // its own source.
        var routines = sources.Select(s => Doubled(s, log)).ToArray();

        sources[2].SetResult(30);
        sources[0].SetResult(10);
        // A new routine of the same type reuses a frame box that an ended routine gave back.
        var again = CTask<int>.Create();
        var late = Doubled(again, log);
        sources[1].SetResult(20);
        again.SetResult(40);

        // Results follow the order of the routines, not of completion: sources 10, 20, 30 and 40
        // give 20, 40, 60 and 80. Mixed-up frames would swap or repeat values.
        Assert.Equal([20, 40, 60, 80], routines.Append(late).Select(r => r.GetResult()));
    }

    [Fact]
    public void Routine_ResumedManyTimes_ConsumesEveryAwaitedTaskBackIntoThePool()
    {
        var gate = new Queue<CTask>();
        var awaited = new List<CTask>();
        // Loop runs to its first await before returning, so the queue already holds one task when
        // the test starts taking from it.
        var routine = Loop(gate, 5);

        for (var i = 0; i < 5; i++)
        {
            var task = gate.Dequeue();
            awaited.Add(task);
            // Resumes the routine, which consumes this task and, until the last round, queues the
            // next one before control returns. The following Dequeue therefore finds exactly one
            // entry.
            task.SetResult();
        }

        Assert.True(routine.IsCompleted);
        routine.GetResult();
        // Each round takes the task the previous round consumed; the routine's own task joins it.
        Assert.Single(awaited.Distinct());
        Assert.Equal(2, CTask.PoolCount);
    }

    private static async CTask<int> Immediate(int value)
    {
        // Awaiting a completed task keeps this a real async routine without making it suspend.
        await CompletedTask();
        return value;
    }

    private static CTask CompletedTask()
    {
        var task = CTask.Create();
        task.SetResult();
        return task;
    }

    private static async CTask<int> Doubled(CTask<int> source, List<string> log)
    {
        var value = await source;
        log.Add("resumed");
        return value * 2;
    }

    private static async CTask ThrowsAtOnce()
    {
        // This await does not suspend either, so the throw below happens while the caller is still
        // inside the call.
        await CompletedTask();
        throw new InvalidOperationException("early");
    }

    private static async CTask ThrowsAfter(CTask source)
    {
        await source;
        throw new InvalidOperationException("late");
    }

    private static async CTask Awaits(CTask task) => await task;

    private static async CTask Then(CTask task, Action after)
    {
        await task;
        after();
    }

    private static async CTask AwaitsCritical(RecordingCriticalAwaiter awaiter) => await awaiter;

    private static async CTask Loop(Queue<CTask> gate, int rounds)
    {
        for (var i = 0; i < rounds; i++)
        {
            var task = CTask.Create();
            // Queued before the await, because suspending gives control back to the test, which
            // needs the task in order to complete it.
            gate.Enqueue(task);
            await task;
        }
    }

    private sealed class RecordingCriticalAwaiter : ICriticalAwaiter
    {
        private Action? _continuation;

        public int PlainRegistrations { get; private set; }

        public int UnsafeRegistrations { get; private set; }

        public bool IsCompleted { get; private set; }

        /// <summary>
        /// The object is its own awaiter, so the test can inspect the very instance that the
        /// routine awaited.
        /// </summary>
        public RecordingCriticalAwaiter GetAwaiter() => this;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation)
        {
            PlainRegistrations++;
            _continuation = continuation;
        }

        public void UnsafeOnCompleted(Action continuation)
        {
            UnsafeRegistrations++;
            _continuation = continuation;
        }

        public void Resume()
        {
            // Set before the continuation runs, so the awaiter already reads as complete when the
            // routine resumes.
            IsCompleted = true;
            // The continuation exists only after a routine has awaited this object, so Resume must
            // come after that.
            _continuation!();
        }
    }
}

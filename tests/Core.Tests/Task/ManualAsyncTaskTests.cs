/*
 * Tests ManualAsyncTask as a gate that stays open once SetResult is called: earlier waits resume
 * inside that call, and later ones are complete at once. The helpers After and AwaitAfter play the
 * waiting routines.
 */
namespace Core.Tests.Task;

[Collection(TasksCollection.Name)]
public class ManualAsyncTaskTests : PooledTaskTest
{
    [Fact]
    public void SetResult_SeveralPendingWaits_ResumesThemInsideTheCallInTheirOrder()
    {
        var gate = ManualAsyncTask.Create();
        var log = new List<int>();
        // ToArray forces the lazy Select, so the three waits are registered before the gate opens.
        var waits = Enumerable.Range(1, 3).Select(i => After(gate.Wait(), () => log.Add(i))).ToArray();
        Assert.Empty(log);

        gate.SetResult();

        Assert.Equal([1, 2, 3], log);
        Assert.All(waits, w => Assert.True(w.IsCompleted));
    }

    [Fact]
    public void Wait_AfterSetResult_EndsAtOnceAndSecondSetResultDoesNothing()
    {
        var gate = new ManualAsyncTask();
        gate.SetResult();

        var wait = gate.Wait();
        gate.SetResult();

        Assert.True(wait.IsCompleted);
    }

    [Fact]
    public void Wait_FromInsideTheResumptionOfAnEarlierWait_FindsTheGateOpen()
    {
        var gate = ManualAsyncTask.Create();
        CTask? again = null;
        // Wait is called here while SetResult is still running, so the gate must count as open
        // before its first waiter resumes.
        var first = After(gate.Wait(), () => again = gate.Wait());

        gate.SetResult();

        Assert.True(first.IsCompleted);
        Assert.True(again!.IsCompleted);
    }

    [Fact]
    public void SetResult_WaiterAwaitsAFreshTaskBeforeTheNextWaiterResumes_KeepsThatAwaitIntact()
    {
        var gate = ManualAsyncTask.Create();
        CTask? next = null;
        var resumedAfterNext = false;
        // The first waiter rents and awaits a new task before the second resumes. Had the gate's
        // task gone back to the pool too early, it could be that new task, and finishing the gate
        // would disturb the await.
        _ = AwaitAfter(gate.Wait(), () => next = CTask.Create(), () => resumedAfterNext = true);
        var second = gate.Wait();

        gate.SetResult();
        next!.SetResult();

        Assert.True(second.IsCompleted);
        Assert.True(resumedAfterNext);
    }

    [Fact]
    public void SetResult_AfterEveryWaiterResumed_ReturnsTheGateTaskToThePool()
    {
        var gate = ManualAsyncTask.Create();
        var waits = new[] { gate.Wait(), gate.Wait() };

        gate.SetResult();

        // Only the gate's task is back: the two waits' own tasks await their consumers.
        Assert.Equal(1, CTask.PoolCount);
        Array.ForEach(waits, w => w.GetResult());
        // One gate task plus two consumed waits make 3.
        Assert.Equal(3, CTask.PoolCount);
    }

    private static async CTask AwaitAfter(CTask wait, Func<CTask> next, Action then)
    {
        await wait;
        await next();
        then();
    }

    private static async CTask After(CTask wait, Action then)
    {
        await wait;
        then();
    }
}

/*
 * Exercises the WaitAny and WaitAll combinators of CTaskHelper with member tasks that the tests
 * complete by hand, so the combined task changes state inside a SetResult call and can be checked
 * on the next line. The cases run from empty input through early, staggered and failed members to
 * a null array. CTask.PoolHolds serves as evidence that a combinator awaited a member to its end,
 * because consuming a completed task is what returns it to the pool.
 */
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;

namespace Core.Tests.Task;

[Collection(TasksCollection.Name)]
public class CTaskHelperTests : PooledTaskTest
{
    /// <summary>
    /// Rows hold delegates, not finished tasks, so the combinator runs inside the test body. The
    /// string only labels a failing assertion.
    /// </summary>
    public static TheoryData<string, Func<CTask<bool>>> EmptyInputs => new()
    {
        { "WaitAny array", () => CTaskHelper.WaitAny(Array.Empty<CTask>()) },
        { "WaitAny<T> array", () => CTaskHelper.WaitAny(Array.Empty<CTask<int>>()) },
        { "WaitAll array", () => CTaskHelper.WaitAll(Array.Empty<CTask>()) },
        { "WaitAll list", () => CTaskHelper.WaitAll(new List<CTask>()) },
        { "WaitAll<T> array", () => CTaskHelper.WaitAll(Array.Empty<CTask<int>>()) },
        { "WaitAll<T> list", () => CTaskHelper.WaitAll(new List<CTask<int>>()) },
    };

    [Theory]
    [MemberData(nameof(EmptyInputs))]
    public void Combinator_EmptyInput_IsCompleteWithFalse(string form, Func<CTask<bool>> combinator)
    {
        var result = combinator();

        Assert.True(result.IsCompleted, form);
        // False sets empty input apart from a wait that ended because of its members, which yields
        // true in the tests below.
        Assert.False(result.GetResult(), form);
    }

    [Fact]
    public void WaitAny_OneMemberAlreadyComplete_CompletesDuringCallAndKeepsAwaitingTheOthers()
    {
        var done = CTask.Create();
        done.SetResult();
        var pending = CTask.Create();

        // The pending member comes first, so the call has to get past it to find the completed
        // one.
        var any = CTaskHelper.WaitAny([pending, done]);

        Assert.True(any.IsCompleted);
        Assert.True(any.GetResult());
        Assert.True(CTask.PoolHolds(done));
        // The result is already decided here; the loser is still awaited, so its late completion
        // sends it back to the pool instead of losing it.
        pending.SetResult();
        Assert.True(CTask.PoolHolds(pending));
    }

    [Fact]
    public void WaitAny_GenericMembersPending_CompletesAtTheFirstToFinish()
    {
        var members = new[] { CTask<int>.Create(), CTask<int>.Create() };
        var any = CTaskHelper.WaitAny(members);
        Assert.False(any.IsCompleted);

        members[1].SetResult(2);

        Assert.True(any.IsCompleted);
        members[0].SetResult(1);
        Assert.True(CTask<int>.PoolHolds(members[0]));
    }

    [Fact]
    public void WaitAll_AllMembersAlreadyComplete_CompletesDuringCall()
    {
        var members = new List<CTask<int>> { CTask<int>.Create(), CTask<int>.Create() };
        members.ForEach(m => m.SetResult(1));

        var all = CTaskHelper.WaitAll(members);

        Assert.True(all.IsCompleted);
        Assert.True(all.GetResult());
    }

    [Fact]
    public void WaitAll_MembersCompletingOneByOne_ResumesCallerOnlyInsideTheLastCompletion()
    {
        var members = new[] { CTask.Create(), CTask.Create(), CTask.Create() };
        var log = new List<string>();
        // Log runs as far as its await and suspends there, so the caller is registered before a
        // member completes.
        var caller = Log(CTaskHelper.WaitAll(members), log);

        // Members finish in the order 2, 0, 1, which shows that their position in the array does
        // not matter, only that none is left.
        members[2].SetResult();
        members[0].SetResult();
        Assert.Empty(log);
        members[1].SetResult();
        log.Add("last member returned");

        Assert.Equal(["caller resumed", "last member returned"], log);
        Assert.True(caller.IsCompleted);
        Assert.All(members, m => Assert.True(CTask.PoolHolds(m)));
    }

    [Fact]
    public void WaitAll_NullInput_FaultsTheReturnedTask()
    {
        // The cast selects the CTask[] overload. The call itself returns normally, and the
        // exception surfaces from GetResult.
        var all = CTaskHelper.WaitAll((CTask[])null!);

        Assert.Equal(AwaiterStatus.Faulted, all.Status);
        Assert.Throws<NullReferenceException>(() => all.GetResult());
    }

    [Fact]
    public void WaitAll_MemberCompletedWithException_NeverCompletesAndReportsTheErrorLaterOnTheMainThread()
    {
        var lines = new List<string>();
        using var capture = EngineLog.Capture(lines);
        var members = new[] { CTask.Create(), CTask.Create() };
        var all = CTaskHelper.WaitAll(members);

        // The failed member does not count as finished, so the success of the other one leaves the
        // combined task pending.
        members[0].SetResult(new InvalidOperationException("member failed"));
        members[1].SetResult();

        Assert.False(all.IsCompleted);
        Assert.DoesNotContain(lines, l => l.Contains("member failed", StringComparison.Ordinal));
        // The report waits in the main thread's queue until it is pumped; the one item run here
        // writes it to the log.
        Assert.Equal(1, MainThread.RunPending());
        Assert.Contains(lines, l => l.StartsWith("Unhandled exception in a detached routine: ", StringComparison.Ordinal)
            && l.Contains("member failed", StringComparison.Ordinal));
    }

    private static async CTask Log(CTask<bool> wait, List<string> log)
    {
        await wait;
        log.Add("caller resumed");
    }
}

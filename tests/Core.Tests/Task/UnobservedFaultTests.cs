/*
 * Checks when a fault in a task routine reaches the log and which routines the message names.
 * FaultRoutines supplies routines that throw, wait or catch, and the tests join them through a
 * gate task that they complete by hand. A fault whose task already has a suspended waiter is
 * logged inside the completing call. One without a waiter is held until MainThread.RunPending, so
 * that an awaiter arriving earlier can still take it. Log entries are captured in a list for the
 * life of each test.
 */
using Core.Tests.Support;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;

namespace Core.Tests.Task;

/// <summary>Task routines whose faults the tests follow.</summary>
internal static class FaultRoutines
{
    /// <summary>
    /// Called with an incomplete gate, this returns a pending task. The throw then happens inside
    /// the caller's gate.SetResult(), and the exception is stored in this routine's task.
    /// </summary>
    public static async CTask ThrowsAfterWaiting(CTask gate, string message)
    {
        await gate;
        throw new InvalidOperationException(message);
    }

    public static async CTask ThrowsAtOnce(CTask never, string message)
    {
        // Any non-empty message throws here, before the first suspension, so the caller receives a
        // task that has already faulted. The condition keeps the await below reachable for the
        // compiler.
        if (message.Length > 0)
        {
            throw new InvalidOperationException(message);
        }
        await never;
    }

    public static async CTask Awaits(CTask task, List<string> log)
    {
        // If the task has already faulted, the await rethrows and this routine's own task faults
        // in turn. If the fault comes while the routine is suspended here, it is never resumed, so
        // "resumed" is logged only after success.
        await task;
        log.Add("resumed");
    }

    public static async CTask AwaitsValue(CTask<int> task, List<string> log)
    {
        log.Add("got " + await task);
    }

    /// <summary>
    /// Catches a fault only when the task has faulted before the await begins, because a waiter
    /// that is already suspended is not resumed by a fault.
    /// </summary>
    public static async CTask Catches(CTask task, List<string> log)
    {
        try
        {
            await task;
        }
        catch (InvalidOperationException e)
        {
            log.Add("caught " + e.Message);
        }
    }
}

[Collection(TasksCollection.Name)]
public sealed class UnobservedFaultTests : PooledTaskTest, IDisposable
{
    /// <summary>
    /// The log names a routine by its namespace, type and method, so this prefix plus a method name
    /// gives the expected text.
    /// </summary>
    private const string Routines = "Core.Tests.Task.FaultRoutines.";

    private readonly List<LogEntry> _log = [];
    private readonly IDisposable _capture;

    public UnobservedFaultTests()
    {
        // The base constructor has already run the main thread's queue, so faults left there by an
        // earlier test are reported before the capture starts.
        _capture = EngineLog.CaptureEntries(_log);
    }

    public void Dispose() => _capture.Dispose();

    [Fact]
    public void Routine_ThrowsAfterSuspensionWhileItsConsumerWaits_IsLoggedAtOnceNamingBothAndItsConsumerStaysSuspended()
    {
        var gate = CTask.Create();
        var resumed = new List<string>();
        var inner = FaultRoutines.ThrowsAfterWaiting(gate, "after suspension");
        // The waiter has to be in place before the gate opens; otherwise the fault would count as
        // having no awaiter and be logged a turn later.
        var outer = FaultRoutines.Awaits(inner, resumed);

        gate.SetResult();

        var logged = Assert.Single(Errors("after suspension"));
        Assert.Equal(
            "Unobserved task fault: " + Routines + "ThrowsAfterWaiting threw System.InvalidOperationException: after suspension; "
            + Routines + "Awaits, which waits for its task, is never resumed",
            logged.Message);
        Assert.Contains("FaultRoutines.ThrowsAfterWaiting", logged.Exception!.StackTrace, StringComparison.Ordinal);
        Assert.Empty(resumed);
        Assert.False(outer.IsCompleted);
        // Reading the failed task by hand throws the very exception object that was logged.
        Assert.Same(logged.Exception, Assert.Throws<InvalidOperationException>(inner.GetResult));
        // A further turn must not report the same fault a second time.
        MainThread.RunPending();
        Assert.Single(Errors("after suspension"));
    }

    [Fact]
    public void Routine_StartedAndForgottenThrowsAfterSuspension_IsLoggedAtTheMainThreadsNextTurn()
    {
        var gate = CTask.Create();
        _ = FaultRoutines.ThrowsAfterWaiting(gate, "forgotten");

        gate.SetResult();
        // Nothing is logged yet, because a consumer could still await the task before the main
        // thread's next turn.
        Assert.Empty(Errors("forgotten"));
        MainThread.RunPending();

        var logged = Assert.Single(Errors("forgotten"));
        Assert.Equal(
            "Unobserved task fault: " + Routines + "ThrowsAfterWaiting threw System.InvalidOperationException: forgotten; nothing awaited its task",
            logged.Message);
        Assert.IsType<InvalidOperationException>(logged.Exception);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fault_SeenByAnAwaiterBeforeTheNextTurn_IsNotLogged(bool beforeFirstSuspension)
    {
        var seen = new List<string>();
        var gate = CTask.Create();
        // Either way the result is a faulted task that nobody awaits yet. The first routine throws
        // during the call and leaves the gate unused; the second needs the gate opened below.
        var failing = beforeFirstSuspension
            ? FaultRoutines.ThrowsAtOnce(gate, "seen")
            : FaultRoutines.ThrowsAfterWaiting(gate, "seen");
        if (!beforeFirstSuspension)
        {
            gate.SetResult();
        }

        // The task has already faulted, so the catch runs inside this call, ahead of the turn that
        // would have logged the fault.
        var catcher = FaultRoutines.Catches(failing, seen);
        MainThread.RunPending();

        Assert.Equal(["caught seen"], seen);
        Assert.True(catcher.IsCompleted);
        Assert.Empty(Errors("seen"));
    }

    [Fact]
    public void Fault_ClimbingThroughAwaitingRoutinesToAForgottenOne_IsLoggedOnceNamingTheLast()
    {
        var resumed = new List<string>();
        // The innermost call runs first and returns a faulted task; each Awaits around it rethrows
        // at its await and faults as well. Both inner faults have thus been seen, and only the
        // outermost task is left to report, while the stack trace still leads back to
        // ThrowsAtOnce.
        _ = FaultRoutines.Awaits(FaultRoutines.Awaits(FaultRoutines.ThrowsAtOnce(CTask.Create(), "climbs"), resumed), resumed);

        MainThread.RunPending();

        var logged = Assert.Single(Errors("climbs"));
        Assert.StartsWith("Unobserved task fault: " + Routines + "Awaits threw System.InvalidOperationException: climbs", logged.Message, StringComparison.Ordinal);
        Assert.Contains("FaultRoutines.ThrowsAtOnce", logged.Exception!.StackTrace, StringComparison.Ordinal);
        Assert.Empty(resumed);
    }

    [Fact]
    public void Fault_LoggedAndThenAwaitedByAnotherRoutine_IsNotLoggedAgain()
    {
        var gate = CTask.Create();
        var forgotten = FaultRoutines.ThrowsAfterWaiting(gate, "logged once");
        gate.SetResult();
        MainThread.RunPending();

        // Awaiting the reported task makes this routine fault with the same exception. Its own
        // task is forgotten too, yet the next turn adds no second entry.
        var late = FaultRoutines.Awaits(forgotten, []);
        MainThread.RunPending();

        Assert.Equal(AwaiterStatus.Faulted, late.Status);
        Assert.Single(Errors("logged once"));
    }

    [Fact]
    public void SetException_ByHandWhileARoutineWaits_NamesTheCallerAndTheWaiter()
    {
        var task = CTask<int>.Create();
        var log = new List<string>();
        _ = FaultRoutines.AwaitsValue(task, log);

        // No routine runs behind a task made with Create, so the message names the method that
        // called SetException as the one that threw.
        task.SetException(new InvalidOperationException("by hand"));

        var logged = Assert.Single(Errors("by hand"));
        Assert.Equal(
            "Unobserved task fault: Core.Tests.Task.UnobservedFaultTests.SetException_ByHandWhileARoutineWaits_NamesTheCallerAndTheWaiter"
            + " threw System.InvalidOperationException: by hand; " + Routines + "AwaitsValue, which waits for its task, is never resumed",
            logged.Message);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DetachedRoutine_MemberCarriesAnException_IsLoggedNamingTheRoutineWithTheException(bool generic)
    {
        // The member is completed with an exception attached, after WaitAll has begun to wait for
        // it. RunOneTask, which runs detached for the member, meets the exception, and the log
        // names that routine under a different heading from an unobserved fault.
        var fault = new InvalidOperationException("member failed");
        if (generic)
        {
            var member = CTask<int>.Create();
            _ = CTaskHelper.WaitAll(new[] { member });
            member.SetResult(1, fault);
        }
        else
        {
            var member = CTask.Create();
            _ = CTaskHelper.WaitAll(new[] { member });
            member.SetResult(fault);
        }

        MainThread.RunPending();

        var logged = Assert.Single(Errors("member failed"));
        Assert.Equal(
            "Unhandled exception in a detached routine: Core.CTaskHelper.RunOneTask threw System.InvalidOperationException: member failed",
            logged.Message);
        Assert.Same(fault, logged.Exception);
    }

    [Fact]
    public void Fault_RepeatingAtOneSite_IsLoggedOnceThenAsACountEveryTenSeconds()
    {
        var clock = new ManualClock();
        FaultLog.ResetForTests(clock);
        try
        {
            // Eleven faults, one per second from 0 to 10. The first is logged in full, those at
            // seconds 1 to 9 are only counted, and the one at second 10 completes the interval and
            // brings out the summary of 10 more.
            for (var second = 0; second <= 10; second++)
            {
                var gate = CTask.Create();
                _ = FaultRoutines.ThrowsAfterWaiting(gate, "again and again");
                gate.SetResult();
                MainThread.RunPending();
                clock.Advance(TimeSpan.FromSeconds(1));
            }
        }
        finally
        {
            // The fault log is shared by the whole process, so the system clock is put back even
            // when the loop fails.
            FaultLog.ResetForTests(TimeProvider.System);
        }

        // The summary line leaves out the exception's message, so entries are matched by this
        // common beginning and not by the message text.
        var kind = "Unobserved task fault: " + Routines + "ThrowsAfterWaiting threw System.InvalidOperationException";
        Assert.Equal(
            [kind + ": again and again; nothing awaited its task", kind + " 10 more times in the last 10 s"],
            _log.Where(e => e.Message.StartsWith(kind, StringComparison.Ordinal)).Select(e => e.Message));
    }

    /// <summary>
    /// Keeps only error entries that contain the test's own message, so unrelated log lines do not
    /// disturb the counts.
    /// </summary>
    private IEnumerable<LogEntry> Errors(string text) =>
        _log.Where(e => e.Level == LogEntryLevel.Error && e.Message.Contains(text, StringComparison.Ordinal)).ToList();
}

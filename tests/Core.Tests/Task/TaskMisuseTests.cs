/*
 * Checks what happens when a holder goes on using a pooled task after GetResult has consumed it:
 * nobody is resumed, the idle task stays clean for its next holder, and an error entry names the
 * caller, the operation and the kind of task. The constructor starts capturing engine log entries
 * into _log and Dispose stops it, so a test reads the entries logged during its own run. Subject
 * gives plain and generic tasks one shape, so that a table of operation names can drive both.
 */
using Core.Tests.Support;
using HotSync.Platform.Logging;

namespace Core.Tests.Task;

[Collection(TasksCollection.Name)]
public sealed class TaskMisuseTests : PooledTaskTest, IDisposable
{
    /// <summary>
    /// Start of a misuse report, used to pick these entries out from anything else that lands in
    /// _log.
    /// </summary>
    private const string Misused = "Pooled task misused: ";

    private readonly List<LogEntry> _log = [];
    private readonly IDisposable _capture;

    public TaskMisuseTests()
    {
        _capture = EngineLog.CaptureEntries(_log);
    }

    public void Dispose() => _capture.Dispose();

    /// <summary>
    /// Two kinds times four operations give 8 rows. The strings are also the wording expected in
    /// the report, so they have to match both the log text and the cases in Use.
    /// </summary>
    public static TheoryData<string, string> Misuses()
    {
        var rows = new TheoryData<string, string>();
        foreach (var kind in new[] { "CTask", "CTask<Int32>" })
        {
            foreach (var operation in new[] { "SetResult", "SetException", "OnCompleted (an await)", "GetResult" })
            {
                rows.Add(kind, operation);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Misuses))]
    public void ConsumedTask_UsedAgainWhileIdleInItsPool_IsReportedWithTheCallersStackAndResumesNobody(string kind, string operation)
    {
        var subject = Subject.Of(kind);
        var stale = subject.Create();
        subject.Consume(stale);
        var order = new List<string>();

        // Only the OnCompleted operation passes the callback on; the other three ignore it.
        subject.Use(stale, operation, () => order.Add("stale holder resumed"));

        var report = Assert.Single(_log, e => e.Message.StartsWith(Misused, StringComparison.Ordinal));
        Assert.Equal(LogEntryLevel.Error, report.Level);
        var lines = report.Message.Split(Environment.NewLine);
        // The first line names the direct caller, which is Use in the nested class. A generic row
        // reads "...Subject.Generic.Use called GetResult on a CTask<Int32> after it was consumed;
        // nobody is resumed".
        Assert.Equal(
            Misused + "Core.Tests.Task.TaskMisuseTests.Subject." + (kind == "CTask" ? "Plain" : "Generic") + ".Use called " + operation + " on a " + kind
            + " after it was consumed; nobody is resumed",
            lines[0]);
        // The remaining lines hold the call stack, which must reach past Use to the test method.
        Assert.Contains(lines, l => l.Contains("at Core.Tests.Task.TaskMisuseTests.ConsumedTask_UsedAgainWhileIdleInItsPool", StringComparison.Ordinal));
        // SetException is the one operation that brings an exception, and the report keeps it; for
        // the others the type test is false.
        Assert.Equal(operation == "SetException", report.Exception is InvalidOperationException);

        // The pool still holds it once, pending and clean: its next holder gets it as if nothing had happened.
        Assert.Equal(1, subject.PoolCount);
        var next = subject.Create();
        Assert.Same(stale, next);
        Assert.False(subject.IsCompleted(next));
        subject.OnCompleted(next, () => order.Add("next holder resumed"));
        // The new holder completes the task normally. If the misuse had stored its callback, the
        // stale entry would appear in order as well.
        subject.Consume(next);
        Assert.Equal(["next holder resumed"], order);
    }

    [Fact]
    public void Routine_AwaitsATaskItHasConsumedAlready_IsReportedAndStaysSuspendedWhenTheTaskIsRentedAgain()
    {
        var task = CTask.Create();
        var log = new List<string>();
        // Runs up to the first await and suspends, since the task is still pending.
        var routine = AwaitsTwice(task, log);

        // Resumes the routine, which consumes the task and at once awaits it again. By then the
        // task is idle, so the second await is reported and registers nothing.
        task.SetResult();
        var next = CTask.Create();
        // Completing the task for its new holder would wake the old routine if its second await
        // had been stored.
        CompleteAndConsume(next);

        Assert.Same(task, next);
        Assert.Equal(["first await"], log);
        Assert.False(routine.IsCompleted);
        var report = Assert.Single(_log, e => e.Message.StartsWith(Misused, StringComparison.Ordinal));
        // The report names the async method that wrote the await, and calls the operation
        // OnCompleted because that is what an await uses on a pending task.
        Assert.StartsWith(
            Misused + "Core.Tests.Task.TaskMisuseTests.AwaitsTwice called OnCompleted (an await) on a CTask after it was consumed",
            report.Message,
            StringComparison.Ordinal);
    }

    [Fact]
    public void ConsumedTask_DroppedByAFullPool_AwaitedAgainIsReported()
    {
        // One more than the 301 a pool keeps, so the last task is consumed but not pooled. Misuse
        // must be recognised from the task's own state, not from its presence in the pool.
        var tasks = Enumerable.Range(0, 302).Select(_ => CTask<bool>.Create()).ToList();
        foreach (var task in tasks)
        {
            task.SetResult(true);
            task.GetResult();
        }
        var dropped = tasks[^1];
        Assert.False(CTask<bool>.PoolHolds(dropped));
        var resumed = false;

        dropped.OnCompleted(() => resumed = true);
        dropped.SetResult(true);

        Assert.False(resumed);
        // One report for the await and one for the completion.
        Assert.Equal(2, _log.Count(e => e.Message.StartsWith(Misused, StringComparison.Ordinal)));
    }

    [Fact]
    public void SetResult_SecondTimeBeforeTheTaskIsConsumed_RunsTheCallbacksStillRegisteredAndIsNoMisuse()
    {
        var task = CTask.Create();
        var runs = 0;
        task.OnCompleted(() => runs++);

        task.SetResult();
        // Nobody has called GetResult, so the task is not yet consumed and its callback is still
        // registered. It runs again, giving 2 runs.
        task.SetResult();

        Assert.Equal(2, runs);
        Assert.DoesNotContain(_log, e => e.Message.StartsWith(Misused, StringComparison.Ordinal));
        task.GetResult();
        Assert.True(CTask.PoolHolds(task));
    }

    [Fact]
    public void Misuse_RepeatingAtOneSite_IsReportedOnceThenAsACount()
    {
        var clock = new ManualClock();
        // FaultLog is shared state, so the manual clock set here has to be taken out again in the
        // finally block, even when a call throws.
        FaultLog.ResetForTests(clock);
        var task = CTask.Create();
        CompleteAndConsume(task);
        try
        {
            // The first of the four calls is reported in full and the other three are only
            // counted.
            for (var i = 0; i < 4; i++)
            {
                task.SetResult();
            }
            clock.Advance(TimeSpan.FromSeconds(10));
            // With ten seconds gone, this fifth call brings out the summary: 3 held back plus this
            // one make "4 more times". It is a separate statement, yet counts as the same site
            // because method, operation and kind agree.
            task.SetResult();
        }
        finally
        {
            FaultLog.ResetForTests(TimeProvider.System);
        }

        var kind = Misused + "Core.Tests.Task.TaskMisuseTests.Misuse_RepeatingAtOneSite_IsReportedOnceThenAsACount called SetResult on a CTask after it was consumed";
        var reports = _log.Where(e => e.Message.StartsWith(Misused, StringComparison.Ordinal)).Select(e => e.Message.Split(Environment.NewLine)[0]);
        Assert.Equal([kind + "; nobody is resumed", kind + " 4 more times in the last 10 s"], reports);
    }

    private static async CTask AwaitsTwice(CTask task, List<string> log)
    {
        await task;
        log.Add("first await");
        // Reached inside the completion that resumed the first await, when the task is already
        // back in its pool.
        await task;
        log.Add("second await");
    }

    /// <summary>The same uses of a plain and of a generic task, so one table of rows covers both.</summary>
    private abstract class Subject
    {
        public abstract int PoolCount { get; }

        /// <summary>
        /// Any string other than "CTask" selects the generic subject.
        /// </summary>
        public static Subject Of(string kind) => kind == "CTask" ? new Plain() : new Generic();

        public abstract object Create();

        /// <summary>
        /// Completes the task and then reads it, so callbacks registered beforehand run before it
        /// goes back to the pool.
        /// </summary>
        public abstract void Consume(object task);

        public abstract bool IsCompleted(object task);

        public abstract void OnCompleted(object task, Action resume);

        /// <summary>One operation of a holder that kept its reference to the task.</summary>
        public abstract void Use(object task, string operation, Action resume);

        /// <summary>
        /// The nesting and the names of these classes are part of the expected report text; moving
        /// or renaming one breaks that assertion.
        /// </summary>
        private sealed class Plain : Subject
        {
            public override int PoolCount => CTask.PoolCount;

            public override object Create() => CTask.Create();

            public override void Consume(object task)
            {
                ((CTask)task).SetResult();
                ((CTask)task).GetResult();
            }

            public override bool IsCompleted(object task) => ((CTask)task).IsCompleted;

            public override void OnCompleted(object task, Action resume) => ((CTask)task).OnCompleted(resume);

            public override void Use(object task, string operation, Action resume)
            {
                var t = (CTask)task;
                // The default branch stands for "OnCompleted (an await)", so a new operation name
                // needs its own case or it would run as an await.
                switch (operation)
                {
                    case "SetResult": t.SetResult(); break;
                    case "SetException": t.SetException(new InvalidOperationException("late fault")); break;
                    case "GetResult": t.GetResult(); break;
                    default: t.OnCompleted(resume); break;
                }
            }
        }

        /// <summary>
        /// Its int type argument is why the reports for this subject say CTask&lt;Int32&gt;.
        /// </summary>
        private sealed class Generic : Subject
        {
            public override int PoolCount => CTask<int>.PoolCount;

            public override object Create() => CTask<int>.Create();

            public override void Consume(object task)
            {
                ((CTask<int>)task).SetResult(1);
                ((CTask<int>)task).GetResult();
            }

            public override bool IsCompleted(object task) => ((CTask<int>)task).IsCompleted;

            public override void OnCompleted(object task, Action resume) => ((CTask<int>)task).OnCompleted(resume);

            public override void Use(object task, string operation, Action resume)
            {
                var t = (CTask<int>)task;
                switch (operation)
                {
                    case "SetResult": t.SetResult(2); break;
                    case "SetException": t.SetException(new InvalidOperationException("late fault")); break;
                    case "GetResult": t.GetResult(); break;
                    default: t.OnCompleted(resume); break;
                }
            }
        }
    }
}

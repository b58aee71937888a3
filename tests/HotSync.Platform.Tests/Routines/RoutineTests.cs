/*
 * Tests routines: iterators that a behaviour starts and the frame loop resumes. Steps writes a
 * journal entry with the frame number at every step, and the owner's Recorder writes to the same
 * list, so its order shows where in a frame a step ran. The tests advance frames with Step, or
 * with a real FrameLoop in one case, and yield null, a ManualOperation or an HTTP request. They
 * also cover how a routine ends when its owner is destroyed or a step throws.
 */
using System.Collections;
using HotSync.Platform.Engine;
using HotSync.Platform.Http;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;
using HotSync.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace HotSync.Platform.Tests.Routines;

public sealed class RoutineTests : WorldFixture
{
    private readonly List<string> _journal = [];
    private readonly Recorder _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddBehaviour<Recorder>();
        _owner.Journal = _journal;
    }

    /// <summary>An operation the test completes by hand, from any thread, the way a transfer posts its end.</summary>
    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Posting only queues the completion; the operation is marked done when the main thread
        /// next runs its queue.
        /// </summary>
        public void CompleteFromWorker() => MainThread.Post(MarkDone);

        public void CompleteHere() => MarkDone();
    }

    /// <summary>
    /// Yields the given values one after another. The entry step0 is written before the first yield
    /// and step N after the Nth, so n values give n + 1 entries.
    /// </summary>
    private IEnumerator Steps(params object?[] yields)
    {
        _journal.Add($"step0@{GameTime.FrameCount}");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _journal.Add($"step{i + 1}@{GameTime.FrameCount}");
        }
    }

    [Fact]
    public void StartRoutine_FirstStep_RunsOnTheCallersStack()
    {
        // The brackets matter: Steps(null) would pass a null array and fail on its length, while
        // this passes one null to yield.
        _owner.StartRoutine(Steps([null]));

        Assert.Equal(["step0@0"], _journal);
    }

    [Fact]
    public void StartRoutine_YieldNull_ResumesInTheNextFrameBeforeUpdates()
    {
        // The first frame is run and its entries cleared beforehand, so the owner's Start does not
        // appear in the expected journal.
        Step();
        _journal.Clear();

        var routine = _owner.StartRoutine(Steps(null, null));
        Step(2);

        // The routine starts in frame 1 and runs one step in each of frames 2 and 3, both times
        // ahead of the owner's Update. The second resumption reaches the end of the iterator,
        // which finishes the routine.
        Assert.Equal(["step0@1", "step1@2", "owner.Update@2", "step2@3", "owner.Update@3"], _journal);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void StartRoutine_YieldOperation_ResumesOnlyAfterItCompletes()
    {
        var operation = new ManualOperation();
        var routine = _owner.StartRoutine(Steps(operation));
        Step(3);
        Assert.DoesNotContain(_journal, l => l.StartsWith("step1", StringComparison.Ordinal));

        var worker = new Thread(operation.CompleteFromWorker);
        worker.Start();
        // Join makes sure the completion is queued before the next frame, so step1 must appear in
        // frame 4, after the three frames of waiting.
        worker.Join();
        Step();

        Assert.Contains("step1@4", _journal);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void StartRoutine_OperationCompletedInsideAnUpdate_ResumesBetweenFramesNotInsideIt()
    {
        var operation = new ManualOperation();
        _owner.StartRoutine(Steps(operation));
        _owner.OnUpdate = _ =>
        {
            // Completing here, in the middle of the owner's Update, must not resume the routine on
            // this stack; otherwise step1 would come before update-done.
            operation.CompleteHere();
            _journal.Add("update-done");
        };

        Step();

        Assert.Equal(["step0@0", "owner.Start@1", "owner.Update@1", "update-done"], _journal);
        Step();
        // Index 4 is the first entry after the four of frame 1, so the routine resumed in frame 2
        // before the owner's Update.
        Assert.Equal("step1@2", _journal[4]);
    }

    [Fact]
    public void StartRoutine_AlreadyCompletedOperation_StillResumesBetweenFrames()
    {
        var operation = new ManualOperation();
        operation.CompleteHere();

        _owner.StartRoutine(Steps(operation));

        Assert.Equal(["step0@0"], _journal);
        Step();
        // An operation that is already done does not let the routine run straight on: StartRoutine
        // returns after step0, and step1 follows in frame 1.
        Assert.Equal("step1@1", _journal[1]);
    }

    [Fact]
    public async Task Run_OperationCompletesWhileWaitingForNextFrame_ResumesBeforeThatFrame()
    {
        // Two frames per second on a clock that stands still: the wait after frame 1 ends only when a
        // worker moves the clock, which it starts doing once it has completed the operation.
        GameTime.TargetFrameRate = 2;
        var clock = new FakeTimeProvider();
        var operation = new ManualOperation();
        _owner.StartRoutine(Steps(operation));
        using var done = new CancellationTokenSource();
        Task? worker = null;
        // The ??= starts the worker in the first Update and leaves it alone in later ones, where a
        // second task would also move the clock.
        _owner.OnUpdate = _ => worker ??= Task.Run(() =>
        {
            // The completion is posted before the clock first moves, so it is queued before the
            // wait can end. At two frames per second the wait is 500 ms, or five advances of 100
            // ms.
            operation.CompleteFromWorker();
            while (!done.IsCancellationRequested)
            {
                clock.Advance(TimeSpan.FromMilliseconds(100));
                Thread.Yield();
            }
        });

        new FrameLoop(new HeadlessHost(), clock).Run(maxFrames: 2);
        done.Cancel();
        await worker!;

        // The frame number is still 1, so the routine resumed during the wait and not at the start
        // of frame 2.
        Assert.Contains("step1@1", _journal);
    }

    [Fact]
    public void StartRoutine_YieldHttpRequest_ResumesWithItsResultOnTheMainThread()
    {
        using var dir = new TempDirectory();
        var file = dir.Combine("versionInfo.txt");
        File.WriteAllText(file, "version=1");
        var mainThread = Environment.CurrentManagedThreadId;
        string? seen = null;
        int? resumedOn = null;

        _owner.StartRoutine(Fetch());
        // The transfer finishes at a moment the test cannot choose, so frames are run until the
        // result is seen. At most 500 rounds of about 10 ms bound the wait to some five seconds.
        for (var i = 0; i < 500 && seen is null; i++)
        {
            Step();
            MainThread.RunUntil(DateTime.UtcNow.AddMilliseconds(10));
        }

        Assert.Equal("version=1", seen);
        Assert.Equal(mainThread, resumedOn);

        IEnumerator Fetch()
        {
            var request = HttpRequest.Get("file://" + file);
            yield return request.Send();
            resumedOn = Environment.CurrentManagedThreadId;
            // On failure the error text is stored instead, so the loop ends and the assertion
            // shows what went wrong.
            seen = request.Result == RequestResult.Success ? request.Text : request.Error;
        }
    }

    [Fact]
    public void Step_OwnerDestroyed_RoutineEndsWithoutAnotherStep()
    {
        var routine = _owner.StartRoutine(Steps(null, null));

        // The owner is destroyed before any frame has run, so neither step1 nor any entry of its
        // own may appear.
        _owner.SceneObject.Destroy();
        Step(2);

        Assert.Equal(["step0@0"], _journal);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Step_StepThrows_RoutineEndsAndTheErrorIsLogged()
    {
        var log = new List<string>();
        using var capture = EngineLog.Capture(log);

        var routine = _owner.StartRoutine(Failing());
        // The first frame resumes the routine and the step throws. The second shows that the loop
        // goes on and that the owner is still updated.
        Step(2);

        Assert.True(routine.IsFinished);
        Assert.Contains(log, l => l.Contains("Routine of 'owner'", StringComparison.Ordinal));
        Assert.Contains("owner.Update@2", _journal);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
    }
}

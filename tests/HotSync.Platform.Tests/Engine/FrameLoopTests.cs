/*
 * Checks the frame loop through what behaviours record while it runs. Tests put scene objects with
 * a Recorder into the world, drive the loop with single steps, Run or RunUnpaced, and mostly
 * compare the shared journal, whose entries read name.Callback@frame in the order of the calls. To
 * act in the middle of a frame, a test hangs an action on one recorder and picks the frame by
 * GameTime.FrameCount, so the order in which objects are added decides who has already had its
 * turn. Failures and quitting are also read from a captured log.
 */
using System.Collections;
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.Engine;

public sealed class FrameLoopTests : WorldFixture
{
    /// <summary>
    /// Shared by the recorders of one test, so it shows order across objects. xUnit makes a new
    /// instance of the class for each test, so it starts empty.
    /// </summary>
    private readonly List<string> _journal = [];

    /// <summary>
    /// The journal can be set after AddBehaviour because Start waits for a frame; nothing is
    /// recorded before the next step.
    /// </summary>
    private Recorder Add(string name)
    {
        var recorder = new SceneObject(name).AddBehaviour<Recorder>();
        recorder.Journal = _journal;
        return recorder;
    }

    [Fact]
    public void Step_NewBehaviour_StartsOnceBeforeItsFirstUpdate()
    {
        Add("a");

        Step(2);

        Assert.Equal(["a.Start@1", "a.Update@1", "a.Update@2"], _journal);
    }

    [Fact]
    public void Step_ObjectCreatedDuringUpdate_StartsInTheNextFrame()
    {
        Add("spawner").OnUpdate = r =>
        {
            if (GameTime.FrameCount == 1)
            {
                Add("spawned");
            }
        };

        Step(2);

        Assert.Equal(["spawner.Start@1", "spawner.Update@1", "spawner.Update@2", "spawned.Start@2", "spawned.Update@2"], _journal);
    }

    [Fact]
    public void Step_DeactivatedOrDestroyedObject_GetsNoMoreCallbacks()
    {
        var inactive = Add("inactive");
        var destroyed = Add("destroyed");
        // Gets Start and the first Update out of the way, so that the cleared journal can only
        // fill with callbacks made after the stop.
        Step();
        _journal.Clear();

        inactive.SceneObject.SetActive(false);
        destroyed.SceneObject.Destroy();
        Step();

        Assert.Empty(_journal);
    }

    /// <summary>
    /// Where the loop stands when the victim is stopped: before its turn, or halfway through it
    /// with its second behaviour still to come.
    /// </summary>
    public enum Stopper
    {
        EarlierObject,
        ItsOwnFirstBehaviour,
    }

    [Theory]
    [InlineData(Stopper.EarlierObject, false)]
    [InlineData(Stopper.EarlierObject, true)]
    [InlineData(Stopper.ItsOwnFirstBehaviour, false)]
    [InlineData(Stopper.ItsOwnFirstBehaviour, true)]
    public void Step_ObjectDeactivatedOrDestroyedDuringUpdate_GetsNoMoreCallbacksThatFrame(Stopper stopper, bool destroy)
    {
        var earlier = Add("earlier");
        var first = Add("victim");
        // Both behaviours write under the name "victim", so a second Update in the same frame
        // would show as a repeated entry.
        var second = first.SceneObject.AddBehaviour<Recorder>();
        second.Journal = _journal;
        // With draws recorded, the exact comparison at the end also proves that the stopped object
        // is not drawn in frame 2.
        first.RecordsDraws = second.RecordsDraws = true;
        var later = Add("later");
        var stopping = stopper == Stopper.EarlierObject ? earlier : first;
        stopping.OnUpdate = _ =>
        {
            if (GameTime.FrameCount == 2)
            {
                if (destroy)
                {
                    first.SceneObject.Destroy();
                }
                else
                {
                    first.SceneObject.SetActive(false);
                }
            }
        };
        Step();
        _journal.Clear();

        Step();

        // Stopped by its own first behaviour, that one's Update ran; nothing of the object ran after it.
        string[] victim = stopper == Stopper.ItsOwnFirstBehaviour ? ["victim.Update@2"] : [];
        Assert.Equal(["earlier.Update@2", .. victim, "later.Update@2"], _journal);
    }

    [Theory]
    // Added by "adder" in frame 1, to an object whose turn came before, to its own object, and to one
    // whose turn comes after: only the last one's turn that frame sees it.
    [InlineData("first", 2, 1)]
    [InlineData("adder", 2, 1)]
    [InlineData("last", 1, 2)]
    public void Step_BehaviourAddedDuringUpdate_StartsAtItsObjectsFirstTurnAfterwards(string name, int startFrame, int updatesInFrameOne)
    {
        Add("first");
        var adder = Add("adder");
        Add("last");
        adder.OnUpdate = _ =>
        {
            // Without this check the adder would add another behaviour in every frame and spoil
            // the counts.
            if (GameTime.FrameCount == 1)
            {
                ActiveScene.Find(name)!.AddBehaviour<Recorder>().Journal = _journal;
            }
        };

        Step(2);

        // The first Start belongs to the recorder present from the beginning, the second to the
        // added one. For "last" both are in frame 1, which also gives two Updates there; for the
        // other two names the second Start is in frame 2.
        Assert.Equal([$"{name}.Start@1", $"{name}.Start@{startFrame}"],
            _journal.Where(l => l.StartsWith(name + ".Start@", StringComparison.Ordinal)));
        Assert.Equal(updatesInFrameOne, _journal.Count(l => l == $"{name}.Update@1"));
    }

    [Fact]
    public void Step_ObjectCreatedOrDestroyedDuringUpdate_IsNotDrawnThatFrame()
    {
        var victim = Add("victim");
        victim.RecordsDraws = true;
        Add("killer").OnUpdate = _ =>
        {
            // Frame 1 lets the victim be drawn once. In frame 2 it has its Update before the
            // killer destroys it, yet no Draw@2 may follow, so drawing has to come after the
            // updates.
            if (GameTime.FrameCount == 2)
            {
                victim.SceneObject.Destroy();
                var spawned = Add("spawned");
                spawned.RecordsDraws = true;
            }
        };

        // The third frame is needed to see the first draw of the object spawned in frame 2.
        Step(3);

        Assert.Equal(["victim.Draw@1", "spawned.Draw@3"], _journal.Where(l => l.Contains(".Draw@", StringComparison.Ordinal)));
    }

    [Fact]
    public void Step_BehaviourThrows_IsLoggedAndOthersStillRun()
    {
        var log = new List<string>();
        using var capture = EngineLog.Capture(log);
        Add("broken").OnUpdate = _ => throw new InvalidOperationException("boom");
        Add("fine");

        Step(2);

        Assert.Contains("fine.Update@2", _journal);
        // One line for each of the two frames: a behaviour that threw is called again in the next
        // frame and logged again.
        Assert.Equal(2, log.Count(l => l.Contains("'broken'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Step_GivenFrameTime_IsTheDeltaTimeSeenByBehaviours()
    {
        var seen = new List<float>();
        Add("a").OnUpdate = _ => seen.Add(GameTime.DeltaTime);

        Loop.Step(0.25f);
        // A long frame must reach behaviours as given, neither capped nor smoothed towards the one
        // before.
        Loop.Step(0.8f);

        Assert.Equal([0.25f, 0.8f], seen);
    }

    [Fact]
    public void Run_MaxFrames_RunsExactlyThatManyAndReturnsTheCount()
    {
        GameTime.TargetFrameRate = 0;
        Add("a");

        var frames = Loop.Run(maxFrames: 5);

        Assert.Equal(5, frames);
        // Only Update entries are counted, since the journal also holds the Start of frame 1.
        Assert.Equal(5, _journal.Count(l => l.Contains("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void RunUnpaced_EndsAsSoonAsFinishedHolds_AndMarksOnlyItsOwnFramesUnpaced()
    {
        var unpacedSeen = new List<bool>();
        Add("a").OnUpdate = _ => unpacedSeen.Add(GameTime.Unpaced);

        // The condition is met by the seventh Update and must end the run before an eighth frame.
        // Reporting busy keeps the loop from waiting out a period between frames.
        var frames = Loop.RunUnpaced(finished: () => unpacedSeen.Count == 7, busy: () => true);

        Assert.Equal(7, frames);
        Assert.All(unpacedSeen, Assert.True);
        // The unpaced mark has to be gone after the run, and the target frame rate must be left as
        // it was.
        Assert.False(GameTime.Unpaced);
        Assert.Equal(60, GameTime.TargetFrameRate);
    }

    [Fact]
    public void RunUnpaced_MaxFrames_CapsARunThatNeverFinishes()
    {
        Add("a");

        var frames = Loop.RunUnpaced(finished: () => false, busy: () => true, maxFrames: 250);

        Assert.Equal(250, frames);
        Assert.Equal(250, _journal.Count(l => l.Contains("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void RunUnpaced_RoutineWaitingEachFrame_IsResumedInEveryFrame()
    {
        var resumed = 0;
        var owner = Add("owner");
        owner.StartRoutine(EveryFrame());

        // No busy callback is passed: the routine waiting for the next frame is itself work that
        // is due.
        var frames = Loop.RunUnpaced(finished: () => resumed >= 30);

        // The first step ran when the routine started; each frame resumed it once more.
        Assert.Equal(30, resumed);
        Assert.Equal(29, frames);

        IEnumerator EveryFrame()
        {
            while (true)
            {
                resumed++;
                yield return null;
            }
        }
    }

    [Fact]
    public void RunUnpaced_WorkPostedFromAnotherThread_RunsOnTheLoopsThread()
    {
        var loopThread = Environment.CurrentManagedThreadId;
        // Stays null until the posted action has run, which is also what ends the loop.
        int? ranOn = null;
        Add("a");
        // Fires once, after 30 ms, on a thread pool thread. Only the Post happens there; the
        // action records the thread that carries it out.
        using var worker = new Timer(_ => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId), null,
            TimeSpan.FromMilliseconds(30), Timeout.InfiniteTimeSpan);

        // If the posted action never ran, the frame limit would end the run and the comparison
        // below would fail on null instead of hanging.
        Loop.RunUnpaced(finished: () => ranOn is not null, maxFrames: 10_000);

        Assert.Equal(loopThread, ranOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Run_GameAsksToQuit_EndsAfterThatFrame_AndLogsItOnce(bool unpaced)
    {
        GameTime.TargetFrameRate = 0;
        var log = new List<string>();
        using var capture = EngineLog.Capture(log);
        Add("quitter").OnUpdate = _ =>
        {
            if (GameTime.FrameCount == 3)
            {
                // Asked twice in one frame, so that the single log line below shows the second
                // request adds none.
                Application.Quit();
                Application.Quit();
            }
        };
        Add("after");

        // Neither the condition nor the limit of 100 can end the run at frame 3, so only the
        // request to quit explains that count.
        var frames = unpaced ? Loop.RunUnpaced(finished: () => false, busy: () => true, maxFrames: 100) : Loop.Run(maxFrames: 100);

        Assert.Equal(3, frames);
        // The frame that asked still ran to its end, its other behaviours included.
        Assert.Equal("after.Update@3", _journal[^1]);
        Assert.True(Application.QuitRequested);
        Assert.Single(log, l => l.Contains("The game asked to quit", StringComparison.Ordinal));
    }

    [Fact]
    public void Run_QuitAskedBeforeTheRun_RunsNoFrame()
    {
        Add("a");
        // The request is already there when Run begins, so it must be looked at before the first
        // frame and not only after one.
        Application.Quit();

        Assert.Equal(0, Loop.Run(maxFrames: 10));
        Assert.Empty(_journal);
    }

    [Fact]
    public void NotifyQuit_TellsEveryStartedBehaviourOnce_PastOneThatFails()
    {
        var log = new List<string>();
        using var capture = EngineLog.Capture(log);
        Add("broken").OnQuitting = _ => throw new InvalidOperationException("boom");
        Add("fine");
        var inactive = Add("inactive");
        Step();
        // Deactivated after it has started: it gets no more updates but must still hear of the
        // quit.
        inactive.SceneObject.SetActive(false);
        // Added after the only step, so its Start has not run and it must not be told.
        Add("not-started");
        _journal.Clear();

        FrameLoop.NotifyQuit();

        // The frame number is still 1, as telling the behaviours runs no frame. The one that
        // throws comes first, so the other two entries prove that its failure did not stop the
        // round.
        Assert.Equal(["broken.OnQuit@1", "fine.OnQuit@1", "inactive.OnQuit@1"], _journal);
        Assert.Single(log, l => l.Contains("'broken' failed in OnQuit", StringComparison.Ordinal));
    }
}

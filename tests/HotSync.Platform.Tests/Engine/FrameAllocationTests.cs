/*
 * Measures whether the game loop, drawing, routines and main thread waits allocate managed memory
 * once they are running steadily. The scene test builds a small tree of objects and drives it
 * through one of three loop entry points, and the wait test works the main thread's queue
 * directly. Both run a warm-up, read the thread's allocation counter, run again and compare. Setup
 * objects and delegates must therefore be created before the first reading, and assertions come
 * after the second.
 */
using System.Collections;
using HotSync.Platform.Engine;
using HotSync.Platform.Graphics;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.Engine;

/// <summary>
/// Steady frames make no garbage. Allocation counts of one thread are exact, not timings: each case
/// warms up first (first calls, pools), then counts the bytes the test's own thread allocated.
/// </summary>
public sealed class FrameAllocationTests : WorldFixture
{
    private const int WarmUpFrames = 30;
    private const int MeasuredFrames = 300;

    public enum Drive
    {
        Step,
        RunBackToBack,
        RunUnpacedBusy,
    }

    [Theory]
    [InlineData(Drive.Step)]
    [InlineData(Drive.RunBackToBack)]
    [InlineData(Drive.RunUnpacedBusy)]
    public void SteadyFrames_OfAScene_AllocateNothing(Drive drive)
    {
        GameTime.TargetFrameRate = 0;
        var counters = new List<Counter>();
        // Four objects with two counters each, plus the child's one, put nine counters in the
        // list, so sibling behaviours and nested objects are both walked.
        for (var i = 0; i < 4; i++)
        {
            var sceneObject = new SceneObject("object " + i);
            counters.Add(sceneObject.AddBehaviour<Counter>());
            counters.Add(sceneObject.AddBehaviour<Counter>());
        }
        var child = new SceneObject("child");
        child.Transform.SetParent(ActiveScene.Find("object 0")!.Transform);
        counters.Add(child.AddBehaviour<Counter>());
        var inactive = new SceneObject("inactive");
        // This counter is left out of the list, because an inactive object is not expected to
        // reach the frame counts asserted below.
        inactive.AddBehaviour<Counter>();
        inactive.SetActive(false);
        counters[0].StartRoutine(EveryFrame());
        // The delegates are made once, outside the measured part. finished stays false, so the
        // frame count alone ends RunUnpaced, and busy stays true throughout.
        Func<bool> finished = () => false, busy = () => true;
        void Frames(int count)
        {
            switch (drive)
            {
                case Drive.Step:
                    for (var i = 0; i < count; i++)
                    {
                        Loop.Step(1f / 60);
                    }
                    break;
                case Drive.RunBackToBack:
                    Loop.Run(count);
                    break;
                case Drive.RunUnpacedBusy:
                    Loop.RunUnpaced(finished, busy, count);
                    break;
            }
        }

        Frames(WarmUpFrames);
        // The counter only grows and a garbage collection does not lower it, so the difference is
        // exactly what this thread allocated in between.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(MeasuredFrames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each listed counter must show 30 + 300 = 330 updates and draws. Without this check, a
        // loop that skipped its frames would pass as free of allocations.
        Assert.All(counters, c => Assert.Equal((WarmUpFrames + MeasuredFrames, WarmUpFrames + MeasuredFrames), (c.Updates, c.Draws)));

        static IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void WaitsOnTheSystemClock_AllocateNothing()
    {
        var ran = 0;
        // One delegate is reused for all posts; a lambda written inside the loop's call could add
        // its own allocation to the measurement.
        Action work = () => ran++;
        void Waits(int count)
        {
            for (var i = 0; i < count; i++)
            {
                MainThread.Post(work);
                // A round posts one action, then goes through both ways of waiting with a real
                // limit of one millisecond each.
                MainThread.RunUntil(TimeProvider.System, TimeSpan.FromMilliseconds(1));
                MainThread.RunNextOrWait(TimeProvider.System, TimeSpan.FromMilliseconds(1));
            }
        }

        Waits(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Waits(20);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 5 warm-up rounds and 20 measured ones give 25, so each posted action ran exactly once.
        Assert.Equal(25, ran);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates { get; private set; }

        public int Draws { get; private set; }

        protected internal override void Update() => Updates++;

        protected internal override void Draw()
        {
            Draws++;
            // Drawing something real brings the canvas into the measured path as well.
            Canvas.FillRectangle(0, 0, 10, 10, Color.White);
        }
    }
}

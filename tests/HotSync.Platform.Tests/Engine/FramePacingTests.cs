using System.Collections;
using HotSync.Platform.Engine;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.Engine;

/// <summary>Pacing on a clock the test drives: a paced loop runs its frames without real waiting.</summary>
public sealed class FramePacingTests : WorldFixture
{
    private static readonly TimeSpan s_period = TimeSpan.FromSeconds(1.0 / GameTime.DefaultFrameRate);

    private readonly SkippingClock _clock = new();

    private FrameLoop PacedLoop() => new(new HeadlessHost(), _clock);

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(16, true)]
    // Over the period: the next frame follows at once and sees how long this one took.
    [InlineData(17, false)]
    [InlineData(40, false)]
    public void Run_EachFrame_LastsAtLeastThePeriodOnTheClock(int workMs, bool waits)
    {
        var work = TimeSpan.FromMilliseconds(workMs);
        var worker = new SceneObject("worker").AddBehaviour<Worker>();
        worker.Clock = _clock;
        worker.Work = work;

        var frames = PacedLoop().Run(maxFrames: 5);

        var frameTime = waits ? s_period : work;
        Assert.Equal(5, frames);
        // The first frame is given the period; each later one is told what the one before it took.
        Assert.Equal([1f / GameTime.DefaultFrameRate, .. Enumerable.Repeat((float)frameTime.TotalSeconds, 4)], worker.Seen);
        Assert.Equal(waits ? 5 : 0, _clock.Waits);
        Assert.Equal(5 * frameTime, _clock.Elapsed);
    }

    [Fact]
    public void Run_FrameRateChangedByTheGame_PacesTheFramesAfterIt()
    {
        var worker = new SceneObject("worker").AddBehaviour<Worker>();
        worker.Clock = _clock;
        worker.OnFrame = () =>
        {
            if (GameTime.FrameCount == 2)
            {
                GameTime.TargetFrameRate = 20;
            }
        };

        PacedLoop().Run(maxFrames: 4);

        // The frame that changed the rate already waits out the new period.
        Assert.Equal(s_period + (3 * TimeSpan.FromSeconds(1.0 / 20)), _clock.Waited);
    }

    public enum Pending
    {
        Nothing,
        Busy,
        RoutineWaitingForTheFrame,
    }

    [Theory]
    [InlineData(Pending.Nothing, true)]
    [InlineData(Pending.Busy, false)]
    [InlineData(Pending.RoutineWaitingForTheFrame, false)]
    public void RunUnpaced_WaitsAPeriodOnTheClock_OnlyWhenNothingIsDue(Pending pending, bool waits)
    {
        var worker = new SceneObject("worker").AddBehaviour<Worker>();
        if (pending == Pending.RoutineWaitingForTheFrame)
        {
            worker.StartRoutine(EveryFrame());
        }

        var frames = PacedLoop().RunUnpaced(finished: () => false, busy: () => pending == Pending.Busy, maxFrames: 10);

        Assert.Equal(10, frames);
        Assert.Equal(waits ? 10 * s_period : TimeSpan.Zero, _clock.Waited);

        static IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void RunUnpaced_NothingToDo_RunsAFramePerPeriodInsteadOfSpinning()
    {
        new SceneObject("worker").AddBehaviour<Worker>();
        var span = TimeSpan.FromMilliseconds(300);

        // A loop that spun would not move this clock and would run into the frame limit.
        var frames = PacedLoop().RunUnpaced(finished: () => _clock.Elapsed >= span, maxFrames: 1000);

        Assert.Equal((int)Math.Ceiling(span / s_period), frames);
    }

    /// <summary>Records the frame time it is given and takes <see cref="Work"/> on the clock each frame.</summary>
    private sealed class Worker : Behaviour
    {
        public SkippingClock? Clock { get; set; }

        public TimeSpan Work { get; set; }

        public Action? OnFrame { get; set; }

        public List<float> Seen { get; } = [];

        protected internal override void Update()
        {
            Seen.Add(GameTime.DeltaTime);
            OnFrame?.Invoke();
            Clock?.Advance(Work);
        }
    }
}

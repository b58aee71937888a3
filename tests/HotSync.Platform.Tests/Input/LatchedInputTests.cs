/*
 * Drives LatchedInput with a FakeWindowInput and checks that presses shorter than a frame are not
 * lost and that none is reported twice. A test changes keys and buttons on the window, Poll closes
 * the frame, and BeginFrame then latches what came in for the questions that follow. The last test
 * goes through the frame loop instead, with the latch installed in InputState and read by a
 * behaviour.
 */
using HotSync.Platform.Engine;
using HotSync.Platform.Input;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests.Input;

public sealed class LatchedInputTests : WorldFixture
{
    private readonly FakeWindowInput _window = new();
    private readonly LatchedInput _input;

    public LatchedInputTests()
    {
        _input = new LatchedInput(_window);
    }

    /// <summary>The library polls at the end of a frame; the next frame begins.</summary>
    private void NextFrame()
    {
        // The order matters: the poll moves the queued key presses to where BeginFrame can take
        // them. Swapped, a tap would show up one frame late.
        _window.Poll();
        _input.BeginFrame();
    }

    [Fact]
    public void KeyTap_PressAndReleaseBetweenTwoFrames_IsPressedInTheNextFrameOnly()
    {
        NextFrame();

        _window.Tap(Key.Space);
        NextFrame();
        // Both answers are stored before the next frame replaces them. A tap is pressed but not
        // down, since the key was up again by the time of the poll.
        var inTheFrame = (_input.IsKeyPressed(Key.Space), _input.IsKeyDown(Key.Space));
        NextFrame();

        Assert.Equal((true, false), inTheFrame);
        Assert.False(_input.IsKeyPressed(Key.Space));
    }

    [Fact]
    public void Click_PressAndReleaseBetweenTwoFrames_IsPressedInTheNextFrameOnly()
    {
        NextFrame();

        _window.Click(MouseButton.Left);
        NextFrame();
        var inTheFrame = (_input.IsButtonPressed(MouseButton.Left), _input.IsButtonDown(MouseButton.Left));
        NextFrame();

        Assert.Equal((true, false), inTheFrame);
        Assert.False(_input.IsButtonPressed(MouseButton.Left));
        Assert.False(_input.IsButtonPressed(MouseButton.Right));
    }

    [Fact]
    public void KeyAndButton_HeldOverSeveralFrames_ArePressedInTheFirstFrameAndDownInAll()
    {
        // Neither is released, so the press must be reported once even though it arrives twice, as
        // a queued key or button event and as a change in the polled state.
        _window.KeyDown(Key.Left);
        _window.ButtonDown(MouseButton.Right);
        var frames = new List<(bool KeyPressed, bool KeyDown, bool ButtonPressed, bool ButtonDown)>();

        for (var i = 0; i < 3; i++)
        {
            NextFrame();
            frames.Add((_input.IsKeyPressed(Key.Left), _input.IsKeyDown(Key.Left),
                _input.IsButtonPressed(MouseButton.Right), _input.IsButtonDown(MouseButton.Right)));
        }

        Assert.Equal([(true, true, true, true), (false, true, false, true), (false, true, false, true)], frames);
    }

    [Fact]
    public void SeveralTaps_BetweenTwoFrames_AreAllPressedInTheNextFrame()
    {
        _window.Tap(Key.Escape);
        _window.Tap(Key.Q);
        // The second Escape folds into the same flag as the first.
        _window.Tap(Key.Escape);

        NextFrame();

        Assert.True(_input.IsKeyPressed(Key.Escape));
        Assert.True(_input.IsKeyPressed(Key.Q));
        Assert.False(_input.IsKeyPressed(Key.Space));
    }

    [Fact]
    public void KeyPress_TheQueueHadNoRoomFor_IsStillSeenFromThePolledState()
    {
        // With no room in the queue the press leaves no entry there. The key is still held at the
        // poll, so being down now and up at the poll before is the only trace of it.
        var window = new FakeWindowInput { QueueCapacity = 0 };
        var input = new LatchedInput(window);

        window.KeyDown(Key.Enter);
        window.Poll();
        input.BeginFrame();

        Assert.True(input.IsKeyPressed(Key.Enter));
    }

    [Fact]
    public void Click_LibraryWithoutButtonEvents_FallsBackToThePolledState()
    {
        var window = new FakeWindowInput { DeliversButtonEvents = false };
        var input = new LatchedInput(window);

        window.Click(MouseButton.Left);
        window.Poll();
        input.BeginFrame();
        // The button was released before the poll and no event was delivered, so this click cannot
        // be seen. The next one is held across a poll and is.
        var quickClickSeen = input.IsButtonPressed(MouseButton.Left);
        window.ButtonDown(MouseButton.Left);
        window.Poll();
        input.BeginFrame();

        Assert.False(quickClickSeen);
        Assert.True(input.IsButtonPressed(MouseButton.Left));
    }

    [Fact]
    public void FrameLoop_TapBeforeAFrame_IsWhatThatFramesBehavioursSeeAndNotTheNext()
    {
        InputState.Use(_input);
        var seen = new List<(bool Key, bool Button)>();
        new SceneObject("reader").AddBehaviour<InputReader>().Seen = seen;
        // The loop's step has to begin the input frame itself before the behaviour's Update runs,
        // as the test makes no such call. This first step records a frame without input.
        Loop.Step(1f / 60);

        _window.Tap(Key.Escape);
        _window.Click(MouseButton.Left);
        _window.Poll();
        Loop.Step(1f / 60);
        _window.Poll();
        Loop.Step(1f / 60);

        Assert.Equal([(false, false), (true, true), (false, false)], seen);
    }

    public override void Dispose()
    {
        // InputState outlives the test, so the latch is taken out again; otherwise later code
        // would read from this test's window.
        InputState.Use(NullInput.Instance);
        base.Dispose();
    }

    private sealed class InputReader : Behaviour
    {
        public List<(bool Key, bool Button)> Seen { get; set; } = [];

        protected internal override void Update() =>
            Seen.Add((Keyboard.WasPressed(Key.Escape), Mouse.WasPressed(MouseButton.Left)));
    }
}

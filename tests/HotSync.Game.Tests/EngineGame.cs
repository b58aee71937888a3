using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Graphics;
using HotSync.Platform.Input;
using HotSync.Platform.Preferences;
using HotSync.Platform.Scene;
using HotSync.TestSupport;
using Starfall;
using Starfall.Model;
using Starfall.Shared;

namespace HotSync.Game.Tests;

/// <summary>
/// The game as the launcher runs it: the entry behaviour on a scene object, stepped by the engine's
/// frame loop without a window, with input the test scripts, a canvas that records what is drawn,
/// its preferences in a folder of its own and the framework's clock in the test's hands.
/// </summary>
internal sealed class EngineGame : IDisposable
{
    private readonly TempDirectory _data = new();
    private readonly IDisposable _clock;

    public EngineGame()
    {
        GameHarness.ResetFramework();
        FrameLoop.ResetWorld();
        _clock = GameHarness.UseFrameworkClock(() => Now);
        Application.Configure(persistentDataPath: _data.Path);
        var host = new HeadlessHost();
        HotSync.Platform.Graphics.Canvas.Use(Canvas);
        InputState.Use(Input);
        // Loop.Run then runs frames back to back.
        GameTime.TargetFrameRate = 0;
        Loop = new FrameLoop(host);
        Entry = new SceneObject("Init").AddBehaviour<Init>();
        // The entry starts in the first frame and adds the frame driver and the view, which start in the second.
        Steps(2);
    }

    public long Now { get; set; } = 1_700_000_000_000;

    public ScriptedInput Input { get; } = new();

    public RecordingCanvas Canvas { get; } = new();

    public FrameLoop Loop { get; }

    public Init Entry { get; }

    public SceneEntity Scene => Entry.Scene ?? throw new InvalidOperationException("The entry has not started.");

    public RoundComponent Round => Scene.GetComponent<RoundComponent>()!;

    /// <summary>The best score as the preferences file holds it.</summary>
    public int StoredBest => new PreferenceStore(Path.Combine(_data.Path, AppPreferences.FileName)).GetInt(GameSettings.BestScoreKey);

    /// <summary>One engine frame, a sixtieth of a second later on the framework's clock.</summary>
    public void Step()
    {
        Now += GameHarness.FrameMs;
        Loop.Step(GameHarness.FrameSeconds);
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after ten seconds of frames.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        for (var frame = 0; frame < 600; frame++)
        {
            if (condition())
            {
                return;
            }
            Step();
        }
        throw new Xunit.Sdk.XunitException($"Gave up waiting for {what} after 600 frames.");
    }

    public void Dispose()
    {
        Entry.Scene?.Dispose();
        FrameLoop.ResetWorld();
        HotSync.Platform.Graphics.Canvas.Use(new NullGraphics(1280, 720));
        InputState.Use(NullInput.Instance);
        _clock.Dispose();
        GameHarness.ResetFramework();
        _data.Dispose();
    }
}

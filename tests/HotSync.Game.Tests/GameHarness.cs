using System.Numerics;
using System.Reflection;
using Core;
using HotSync.Platform.App;
using HotSync.Platform.Preferences;
using HotSync.TestSupport;
using Mono;
using Starfall.Bridge;
using Starfall.Model;
using Starfall.Rules;
using Starfall.Shared;

namespace HotSync.Game.Tests;

/// <summary>
/// One game world without a window, stepped frame by frame at 60 frames per second on a clock
/// the test owns. Input goes in through the engine bridge's event publishing, as the player's would.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameSeconds = 1f / 60;
    public const long FrameMs = 16;

    /// <summary>Rules that leave the field to the test: no waves, otherwise the game's own tuning.</summary>
    public static readonly GameSettings Quiet = new() { AutoSpawn = false };

    private readonly TempDirectory _data = new();
    private readonly IDisposable _clock;
    private readonly InputBridge _input = new();

    /// <summary>Where the pointer rests; it moves only when a frame names a new place.</summary>
    private float _pointerX;

    /// <param name="settings">The rules' tuning; <see cref="Quiet"/> when null.</param>
    /// <param name="storedBest">A best score already in the store when the world is built, as a later launch finds it.</param>
    public GameHarness(GameSettings? settings = null, int? storedBest = null)
    {
        ResetFramework();
        _clock = UseFrameworkClock(() => Now);
        Settings = settings ?? Quiet;
        StorePath = _data.Combine("preferences.json");
        Store = new PreferenceStore(StorePath);
        if (storedBest is { } best)
        {
            Store.SetInt(GameSettings.BestScoreKey, best);
        }
        Scene = GameWorld.Build(Settings, Store);
        FrameClock.DeltaSeconds = FrameSeconds;
    }

    /// <summary>The framework clock, in milliseconds since the Unix epoch.</summary>
    public long Now { get; set; } = 1_700_000_000_000;

    public GameSettings Settings { get; }

    public PreferenceStore Store { get; }

    public string StorePath { get; }

    public SceneEntity Scene { get; }

    public PlayerComponent Player => Scene.GetComponent<PlayerComponent>()!;
    public ScoreComponent Score => Scene.GetComponent<ScoreComponent>()!;
    public RoundComponent Round => Scene.GetComponent<RoundComponent>()!;
    public FieldComponent Field => Scene.GetComponent<FieldComponent>()!;
    public ShotsComponent Shots => Scene.GetComponent<ShotsComponent>()!;

    public int FieldCount => Field.Children.Count;

    /// <summary>Starts the first round and runs it through its countdown.</summary>
    public GameHarness Begin()
    {
        Scene.GetComponent<RoundFlow>()!.Begin();
        RunUntil(() => Round.Phase == GamePhase.Playing, "the first round to start");
        return this;
    }

    /// <summary>One frame: this frame's input, then the update and late-update passes.</summary>
    public void Frame(bool fire = false, bool left = false, bool right = false, float? pointerX = null, bool pause = false, bool quit = false)
    {
        Now += FrameMs;
        _pointerX = pointerX ?? _pointerX;
        _input.Publish(new FrameInput(new Vector2(_pointerX, 0), left, right, fire, pause, quit));
        EventSystem.Instance.Update();
        EventSystem.Instance.LateUpdate();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames for about <paramref name="ms"/> milliseconds of the clock; returns how many ran.</summary>
    public int FramesFor(long ms)
    {
        var frames = (int)(ms / FrameMs);
        Frames(frames);
        return frames;
    }

    /// <summary>Presses the pause key in one frame: pauses play, or lets it go on.</summary>
    public void TogglePause() => Frame(pause: true);

    /// <summary>The best score as the store's file holds it, read afresh as a later launch would.</summary>
    public int StoredBest => new PreferenceStore(StorePath).GetInt(GameSettings.BestScoreKey);

    /// <summary>Publishes a hit worth <paramref name="points"/>, as the collisions do.</summary>
    public static void Kill(int points = 1) => EventManager.Instance.Dispatch(CustomEventType.Kill, [points, 0f, 0f]);

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after ten simulated seconds.</summary>
    public int RunUntil(Func<bool> condition, string what)
    {
        for (var frame = 0; frame < 600; frame++)
        {
            if (condition())
            {
                return frame;
            }
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"Gave up waiting for {what} after 600 frames (phase {Round.Phase}).");
    }

    /// <summary>A still object of <paramref name="kind"/> at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public FallingObject Place(FallingKind kind, float x, float y, float radius = 20)
    {
        var item = Field.Add(kind, x, speed: 0, radius);
        item.Y = y;
        return item;
    }

    /// <summary>Puts an object of <paramref name="kind"/> right above the ship, fires and waits until it is gone.</summary>
    public void ShootDown(FallingKind kind = FallingKind.Rock)
    {
        var item = Place(kind, Player.X, 200);
        var incarnation = item.InstanceID;
        RunUntil(() => Player.FireCooldownLeft <= 0, "the gun to cool down");
        Frame(fire: true);
        RunUntil(() => item.InstanceID != incarnation, "the shot to hit");
    }

    /// <summary>Drops a still object onto the ship and runs one frame.</summary>
    public void HitShip()
    {
        Place(FallingKind.Rock, Player.X, Player.Y);
        Frame();
    }

    public void Dispose()
    {
        Scene.Dispose();
        _clock.Dispose();
        ResetFramework();
        _data.Dispose();
    }

    /// <summary>Clears the framework's process-wide state and the platform's quit request.</summary>
    internal static void ResetFramework()
    {
        Application.Reset();
        EventSystem.Instance.Dispose();
        EventManager.Instance.Dispose();
        CObjectPool.Instance.Dispose();
        TimerComponent.Instance = null!;
    }

    /// <summary>
    /// The framework's own test seam for its clock (flow-local, internal to Core), reached by
    /// reflection: the timers of the game then run on simulated time.
    /// </summary>
    internal static IDisposable UseFrameworkClock(Func<long> now)
    {
        var useClock = typeof(TimeHelper).GetMethod(
            "UseClock", BindingFlags.NonPublic | BindingFlags.Static, [typeof(Func<long>)])
            ?? throw new InvalidOperationException("TimeHelper.UseClock(Func<long>) is gone; the game tests need a clock they can move.");
        return (IDisposable)useClock.Invoke(null, [now])!;
    }
}

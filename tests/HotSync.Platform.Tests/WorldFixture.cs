/*
 * Gives tests a frame loop over process-wide state: the world and the application facts are reset
 * before the loop is built and again on dispose, so that one test's objects do not reach the next.
 * Time moves only when a test calls Step, by the same delta for each frame. Recorder behaviours
 * note their callbacks with object name and frame number.
 */
using HotSync.Platform.App;
using HotSync.Platform.Engine;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Tests;

/// <summary>An empty scene with default timing and app facts, stepped headless; restored on dispose.</summary>
public class WorldFixture : IDisposable
{
    public WorldFixture()
    {
        FrameLoop.ResetWorld();
        Application.Reset();
        Loop = new FrameLoop(new HeadlessHost());
    }

    public FrameLoop Loop { get; }

    public void Step(int frames = 1, float deltaTime = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Step(deltaTime);
        }
    }

    public virtual void Dispose()
    {
        FrameLoop.ResetWorld();
        Application.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A behaviour that records its callbacks into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Order between objects shows only when their recorders are given the same list; otherwise
    /// each writes to its own.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? OnQuitting { get; set; }

    /// <summary>True: draws are journaled too.</summary>
    public bool RecordsDraws { get; set; }

    protected internal override void Start() => Journal.Add($"{SceneObject.Name}.Start@{GameTime.FrameCount}");

    protected internal override void Update()
    {
        Journal.Add($"{SceneObject.Name}.Update@{GameTime.FrameCount}");
        // Runs after the entry is written, so whatever the hook journals follows it.
        OnUpdate?.Invoke(this);
    }

    protected internal override void Draw()
    {
        if (RecordsDraws)
        {
            Journal.Add($"{SceneObject.Name}.Draw@{GameTime.FrameCount}");
        }
    }

    protected internal override void OnQuit()
    {
        Journal.Add($"{SceneObject.Name}.OnQuit@{GameTime.FrameCount}");
        OnQuitting?.Invoke(this);
    }
}

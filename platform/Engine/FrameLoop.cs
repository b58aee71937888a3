using HotSync.Platform.App;
using HotSync.Platform.Input;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Engine;

/// <summary>
/// The engine's frame loop. A frame runs in fixed phases: main-thread work that arrived,
/// routines waiting for the frame, behaviours' <c>Start</c> and <c>Update</c>, then drawing.
/// Between frames the loop waits for the next frame's time while running main-thread work as
/// it arrives, so a completed request resumes its routine without waiting for a frame.
/// </summary>
public sealed class FrameLoop
{
    private readonly IFrameHost _host;
    private readonly TimeProvider _clock;

    public FrameLoop(IFrameHost host, TimeProvider? clock = null)
    {
        _host = host;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Runs frames paced to <see cref="GameTime.TargetFrameRate"/> until the window is closed, the
    /// game asks to quit (<see cref="Application.Quit"/>) or <paramref name="maxFrames"/> frames have
    /// run (null: no limit); returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        var frameStart = _clock.GetTimestamp();
        var deltaTime = 1f / Math.Max(1, GameTime.TargetFrameRate);
        while (!Ended && (maxFrames is null || frames < maxFrames))
        {
            Step(deltaTime);
            frames++;
            WaitForNextFrame(frameStart);
            var now = _clock.GetTimestamp();
            deltaTime = (float)_clock.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;
        }
        return frames;
    }

    /// <summary>
    /// Runs frames back to back, not paced (for tests), until <paramref name="finished"/> holds, the
    /// window is closed, the game asks to quit or <paramref name="maxFrames"/> frames have run; returns
    /// the frames run.
    /// A frame follows at once while a routine waits for it or <paramref name="busy"/> holds; otherwise
    /// the loop waits for main-thread work, up to one frame period of <see cref="GameTime.TargetFrameRate"/>,
    /// so that a loop waiting for a transfer does not spin.
    /// </summary>
    public int RunUnpaced(Func<bool> finished, Func<bool>? busy = null, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(finished);
        var frames = 0;
        var frameStart = _clock.GetTimestamp();
        var deltaTime = 1f / Math.Max(1, GameTime.TargetFrameRate);
        GameTime.Unpaced = true;
        try
        {
            while (!Ended && (maxFrames is null || frames < maxFrames) && !finished())
            {
                Step(deltaTime);
                frames++;
                if (!RoutineScheduler.HasWaiting && busy?.Invoke() != true)
                {
                    MainThread.RunNextOrWait(TimeSpan.FromSeconds(1.0 / Math.Max(1, GameTime.TargetFrameRate)));
                }
                var now = _clock.GetTimestamp();
                deltaTime = (float)_clock.GetElapsedTime(frameStart, now).TotalSeconds;
                frameStart = now;
            }
        }
        finally
        {
            GameTime.Unpaced = false;
        }
        return frames;
    }

    /// <summary>True once the window was closed or the game asked to quit: no frame follows.</summary>
    private bool Ended => _host.CloseRequested || Application.QuitRequested;

    /// <summary>Runs one frame as if it took <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        GameTime.DeltaTime = deltaTime;
        GameTime.FrameCount++;

        // 0. The input that arrived since the last frame becomes this frame's.
        InputState.Current.BeginFrame();
        // 1. Completions that arrived since the last wait.
        MainThread.RunPending();
        // 2. Routines that yielded for this frame.
        RoutineScheduler.RunFrame();
        // 3. Behaviours: Start before a behaviour's first Update, then Update.
        var objects = ActiveScene.Objects.ToArray();
        foreach (var sceneObject in objects)
        {
            UpdateBehaviours(sceneObject);
        }
        // 4. Draw everything that is still active.
        _host.Present(DrawScene);
    }

    /// <summary>
    /// Tells every behaviour of the scene that has started that the application is exiting
    /// (<see cref="Behaviour.OnQuit"/>). The host calls it once, after the last frame. A failing
    /// behaviour is logged and the others are still told.
    /// </summary>
    public static void NotifyQuit()
    {
        foreach (var sceneObject in ActiveScene.Objects.ToArray())
        {
            foreach (var behaviour in sceneObject.Behaviours.ToArray())
            {
                if (behaviour.HasStarted)
                {
                    Guard(behaviour, "OnQuit", b => b.OnQuit());
                }
            }
        }
    }

    /// <summary>Draws the scene once more into a PNG at <paramref name="path"/> (window only).</summary>
    public void Capture(string path) => _host.Capture(DrawScene, path);

    private static void UpdateBehaviours(SceneObject sceneObject)
    {
        foreach (var behaviour in sceneObject.Behaviours.ToArray())
        {
            // A behaviour may deactivate or destroy its own object; the rest of it then waits.
            if (!sceneObject.ActiveInHierarchy)
            {
                return;
            }
            Guard(behaviour, "Start/Update", b =>
            {
                if (!b.HasStarted)
                {
                    b.HasStarted = true;
                    b.Start();
                }
                if (b.SceneObject.ActiveInHierarchy)
                {
                    b.Update();
                }
            });
        }
    }

    private static void DrawScene()
    {
        foreach (var sceneObject in ActiveScene.Objects.ToArray())
        {
            if (!sceneObject.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var behaviour in sceneObject.Behaviours.ToArray())
            {
                if (behaviour.HasStarted)
                {
                    Guard(behaviour, "Draw", b => b.Draw());
                }
            }
        }
    }

    /// <summary>A failing callback is logged and skipped; the frame goes on with the next one.</summary>
    private static void Guard(Behaviour behaviour, string phase, Action<Behaviour> callback)
    {
        try
        {
            callback(behaviour);
        }
        catch (Exception ex)
        {
            EngineLog.Error($"{behaviour.GetType().Name} on '{behaviour.SceneObject.Name}' failed in {phase}", ex);
            LiveReloadHost.ReportFailure(behaviour, ex);
        }
    }

    private void WaitForNextFrame(long frameStart)
    {
        var rate = GameTime.TargetFrameRate;
        if (rate <= 0)
        {
            MainThread.RunPending();
            return;
        }
        MainThread.RunUntil(_clock, TimeSpan.FromSeconds(1.0 / rate) - _clock.GetElapsedTime(frameStart));
    }

    /// <summary>Forgets every scene object, waiting routine and timing fact (tests).</summary>
    internal static void ResetWorld()
    {
        ActiveScene.Clear();
        RoutineScheduler.Clear();
        MainThread.RunPending();
        GameTime.Reset();
    }
}

using System.Collections;
using HotSync.Platform.Logging;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Routines;

/// <summary>
/// A step-wise routine: a C# iterator that a behaviour started. Each step runs until the
/// iterator yields. Yielding an <see cref="AsyncOperation"/> resumes the routine on the main
/// thread once that operation has completed, between frames; yielding anything else (null
/// included) resumes it in the next frame.
/// </summary>
public sealed class Routine
{
    private readonly Behaviour _owner;

    /// <summary>The iterator, or null once the routine has ended (ran out, failed or was stopped).</summary>
    private IEnumerator? _steps;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        _owner = owner;
        _steps = steps;
    }

    /// <summary>The behaviour that started the routine.</summary>
    internal Behaviour Owner => _owner;

    /// <summary>True once the routine has ended: it ran out of steps, a step threw, or its object was destroyed.</summary>
    public bool IsFinished => _steps is null;

    /// <summary>Ends the routine without running another step.</summary>
    public void Stop() => End();

    /// <summary>Runs one step and schedules the next.</summary>
    internal void Step()
    {
        if (_steps is null)
        {
            return;
        }
        if (!_owner.SceneObject.IsAlive)
        {
            End();
            return;
        }

        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception ex)
        {
            // A failing step ends its routine only; the frame loop and the other routines go on.
            EngineLog.Error($"Routine of '{_owner.SceneObject.Name}' ({_owner.GetType().Name}) failed", ex);
            End();
            return;
        }
        if (!more)
        {
            End();
            return;
        }

        if (_steps.Current is AsyncOperation operation)
        {
            // Always hop through the main-thread queue: even an operation that completes at
            // once, or inside someone's frame callback, resumes the routine between frames.
            operation.OnCompleted(() => MainThread.Post(Step));
        }
        else
        {
            RoutineScheduler.ResumeNextFrame(this);
        }
    }

    private void End()
    {
        if (_steps is IDisposable disposable)
        {
            disposable.Dispose();
        }
        _steps = null;
    }
}

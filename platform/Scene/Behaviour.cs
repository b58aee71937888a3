using System.Collections;
using HotSync.Platform.Routines;

namespace HotSync.Platform.Scene;

/// <summary>
/// Script attached to a scene object. The frame loop calls <see cref="Start"/> once before the
/// object's first frame, then <see cref="Update"/> and <see cref="Draw"/> once per frame while
/// the object is active, and <see cref="OnQuit"/> once when the application exits.
/// </summary>
public abstract class Behaviour
{
    /// <summary>The object this behaviour is attached to; set when it is added.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>False until the frame loop has called <see cref="Start"/>; true from then on.</summary>
    internal bool HasStarted { get; set; }

    /// <summary>
    /// Starts a step-wise routine owned by this behaviour. Its first step runs at once, on the
    /// caller's stack; it ends early when the behaviour's object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var started = new Routine(this, routine);
        started.Step();
        return started;
    }

    /// <summary>Called once, before the behaviour's first <see cref="Update"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called once per frame while the behaviour's object is active.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Draws through the canvas; called after every behaviour's <see cref="Update"/>.</summary>
    protected internal virtual void Draw()
    {
    }

    /// <summary>
    /// Called once when the application is about to exit after its last frame, whatever ended the run
    /// (the game quit, the window was closed, a frame limit was reached): the place to keep what must
    /// not be lost.
    /// </summary>
    protected internal virtual void OnQuit()
    {
    }
}

namespace HotSync.Platform.Scene;

/// <summary>
/// Script attached to a scene object. The frame loop calls <see cref="Start"/> once before the
/// object's first frame and <see cref="Update"/> once per frame while the object is active.
/// </summary>
public abstract class Behaviour
{
    /// <summary>The object this behaviour is attached to; set when it is added.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }
}

using HotSync.Platform.Scene;

namespace HotSync.Platform.App;

/// <summary>
/// A watch over a newly entered game object: created right after it, so the frame loop
/// runs it after the entry object in the same frame. In its first update it reports whether the entry's
/// first frame failed, then destroys its own object.
/// </summary>
internal sealed class FirstFrameProbe : Behaviour
{
    private SceneObject? _entry;
    private Action<Exception?>? _done;
    private Exception? _failure;

    public void Watch(SceneObject entry, Action<Exception?> done)
    {
        _entry = entry;
        _done = done;
        LiveReloadHost.BehaviourFailed += OnFailed;
    }

    /// <summary>Stops watching without a report; the static failure event must not keep the entry reachable.</summary>
    public void Cancel()
    {
        LiveReloadHost.BehaviourFailed -= OnFailed;
        _done = null;
        _entry = null;
    }

    protected internal override void Update()
    {
        var done = _done;
        Cancel();
        SceneObject.Destroy();
        done?.Invoke(_failure);
    }

    private void OnFailed(Behaviour behaviour, Exception failure)
    {
        if (ReferenceEquals(behaviour.SceneObject, _entry))
        {
            _failure ??= failure;
        }
    }
}

using HotSync.Platform.Scene;

namespace HotSync.Platform.App;

/// <summary>
/// The launcher's side of <see cref="LiveReload"/>: asking the game's leave, ending the engine layer's
/// hold on a generation and handing the state over to the next. Game code has no reason to call it.
/// Main thread only, between frames.
/// </summary>
public static class LiveReloadHost
{
    /// <summary>
    /// Whether the game allows a reload now (it allows any frame, or marked a safe point since the last
    /// ask); when it does not, the reload is noted as pending (<see cref="LiveReload.IsPending"/>).
    /// </summary>
    public static bool AskLeave()
    {
        var allowed = LiveReload.TakePermission();
        LiveReload.IsPending = !allowed;
        return allowed;
    }

    /// <summary>Forgets a pending reload (the new version was refused).</summary>
    public static void ClearPending() => LiveReload.IsPending = false;

    /// <summary>
    /// Raises <see cref="LiveReload.Ending"/> for the running generation and returns what it put aside (none
    /// when it put nothing aside). A handler that throws is the caller's to report; nothing is then handed over.
    /// </summary>
    public static ReloadState? CollectState()
    {
        LiveReload.RaiseEnding();
        return LiveReload.TakePutAside();
    }

    /// <summary>
    /// Ends what the engine layer holds of the running generation: every scene object but
    /// <paramref name="keep"/> (the launcher's own, with their children), the routines of the destroyed
    /// objects, the queued work of game code and cached type facts.
    /// </summary>
    public static void EndScene(IReadOnlySet<SceneObject> keep) => GameCodeEnd.EndScene(keep);

    /// <summary>Told of each behaviour callback that failed, after the frame loop logged it: how a reload sees its new entry fail.</summary>
    public static event Action<Behaviour, Exception>? BehaviourFailed;

    internal static void ReportFailure(Behaviour behaviour, Exception failure) => BehaviourFailed?.Invoke(behaviour, failure);

    /// <summary>
    /// Watches the first frame of <paramref name="entry"/>, an entry object just instantiated: after that
    /// frame's updates <paramref name="done"/> is called with the first failure of one of its behaviours, or
    /// null. Returns the watch's own scene object (the launcher's, to keep across the scene's end), which
    /// destroys itself once it has reported.
    /// </summary>
    public static SceneObject WatchFirstFrame(SceneObject entry, Action<Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(done);
        var watch = new SceneObject("HotSync.Reload");
        SceneObject.DontDestroyOnLoad(watch);
        watch.AddBehaviour<FirstFrameProbe>().Watch(entry, done);
        return watch;
    }

    /// <summary>Ends a watch of <see cref="WatchFirstFrame"/> without a report, and destroys its object.</summary>
    public static void CancelWatch(SceneObject watch)
    {
        ArgumentNullException.ThrowIfNull(watch);
        watch.GetBehaviour<FirstFrameProbe>()?.Cancel();
        watch.Destroy();
    }

    /// <summary>Starts the settings of a new generation afresh and hands it <paramref name="state"/>.</summary>
    public static void BeginGeneration(ReloadState? state) => LiveReload.BeginGeneration(state);
}

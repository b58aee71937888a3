using HotSync.Platform.Engine;
using HotSync.Platform.Json;
using HotSync.Platform.Routines;
using HotSync.Platform.Scene;

namespace HotSync.Platform.App;

/// <summary>
/// Ends what the engine layer holds of a generation of game code: its scene objects with their
/// behaviours, the routines they started and the main-thread work the game queued. The engine layer
/// stays loaded, so nothing of it may keep reaching the ended code. Main thread only, between frames.
/// </summary>
internal static class GameCodeEnd
{
    /// <summary>
    /// Destroys every live scene object but <paramref name="keep"/> (the launcher's own), forgets the
    /// routines of destroyed objects and the queued work of game code, forgets cached type facts (the
    /// scene cloner's and the JSON mapper's), and puts back the frame rate the game may have changed.
    /// </summary>
    public static void EndScene(IReadOnlySet<SceneObject> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        foreach (var sceneObject in ActiveScene.Objects.ToArray())
        {
            if (sceneObject.IsAlive && !keep.Contains(sceneObject.Transform.Root.SceneObject))
            {
                sceneObject.Destroy();
            }
        }
        RoutineScheduler.Drop(r => !r.Owner.SceneObject.IsAlive);
        MainThread.Drop(IsEndedGameWork);
        SceneCloner.ForgetTypes();
        JsonMapper.ForgetTypes();
        // The launcher's rate, which the loading screen set before any game code ran.
        GameTime.TargetFrameRate = GameTime.DefaultFrameRate;
    }

    /// <summary>
    /// Work of game code (its method or closure is in a collectible module) or the next step of a routine
    /// whose object is gone.
    /// </summary>
    private static bool IsEndedGameWork(Action work) =>
        work.Method.DeclaringType?.IsCollectible == true
        || work.Target?.GetType().IsCollectible == true
        || (work.Target is Routine routine && !routine.Owner.SceneObject.IsAlive);
}

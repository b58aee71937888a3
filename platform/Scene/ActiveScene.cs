namespace HotSync.Platform.Scene;

/// <summary>
/// The running scene: every scene object that exists, in creation order. Main thread only.
/// </summary>
public static class ActiveScene
{
    private static readonly List<SceneObject> s_objects = [];

    /// <summary>The live objects, in creation order.</summary>
    public static IReadOnlyList<SceneObject> Objects => s_objects;

    /// <summary>The first live object named <paramref name="name"/>, or null.</summary>
    public static SceneObject? Find(string name) => s_objects.Find(o => o.Name == name);

    /// <summary>
    /// Replaces the scene with an empty one: destroys every root object (with its children)
    /// except those marked with <see cref="SceneObject.DontDestroyOnLoad"/>.
    /// </summary>
    public static void LoadEmpty()
    {
        foreach (var sceneObject in s_objects.ToArray())
        {
            if (sceneObject.IsAlive && sceneObject.Transform.Parent is null && !sceneObject.SurvivesSceneLoad)
            {
                sceneObject.Destroy();
            }
        }
    }

    /// <summary>Destroys every object, surviving ones included (tests and shutdown).</summary>
    internal static void Clear()
    {
        foreach (var sceneObject in s_objects.ToArray())
        {
            sceneObject.Destroy();
        }
    }

    internal static void Register(SceneObject sceneObject) => s_objects.Add(sceneObject);

    internal static void Unregister(SceneObject sceneObject) => s_objects.Remove(sceneObject);
}

namespace HotSync.Platform.Scene;

/// <summary>A named object in the running scene; behaviours and a transform hang off it.</summary>
public sealed class SceneObject
{
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>False once <see cref="Destroy"/> has run; references stay valid but dead.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when the object was marked to survive loading another scene.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public void SetActive(bool active) => ActiveSelf = active;

    public void Destroy() => IsAlive = false;

    public static void DontDestroyOnLoad(SceneObject sceneObject) => sceneObject.SurvivesSceneLoad = true;
}

/// <summary>The placement of a scene object in the scene's hierarchy.</summary>
public sealed class Transform(SceneObject sceneObject)
{
    public SceneObject SceneObject { get; } = sceneObject;
}

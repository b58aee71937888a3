namespace HotSync.Platform.Scene;

/// <summary>A named object in the running scene; behaviours and a transform hang off it.</summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = [];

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

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(typeof(T));

    /// <summary>Creates a behaviour of <paramref name="type"/> (public parameterless constructor) and attaches it.</summary>
    public Behaviour AddBehaviour(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a behaviour.", nameof(type));
        }
        var behaviour = (Behaviour)Activator.CreateInstance(type)!;
        behaviour.SceneObject = this;
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : Behaviour => _behaviours.OfType<T>().FirstOrDefault();

    public void SetActive(bool active) => ActiveSelf = active;

    public void Destroy() => IsAlive = false;

    public static void DontDestroyOnLoad(SceneObject sceneObject) => sceneObject.SurvivesSceneLoad = true;
}

/// <summary>The placement of a scene object in the scene's hierarchy.</summary>
public sealed class Transform(SceneObject sceneObject)
{
    public SceneObject SceneObject { get; } = sceneObject;
}

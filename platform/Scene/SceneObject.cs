namespace HotSync.Platform.Scene;

/// <summary>
/// A named object in the running scene; behaviours and a transform hang off it. Creating one
/// registers it in the active scene, so that the frame loop starts and updates its behaviours.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> _behaviours = [];

    /// <summary>Creates an active object named <paramref name="name"/> and adds it to the scene.</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
        ActiveScene.Register(this);
    }

    /// <summary>The object's name (what <see cref="ActiveScene.Find"/> looks for).</summary>
    public string Name { get; set; }

    /// <summary>The object's place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>False once <see cref="Destroy"/> has run; references stay valid but dead.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The object's own active flag, whatever its parents' flags are.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when the object and every parent above it are active and alive.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.IsAlive || !t.SceneObject.ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>True when the object was marked to survive loading another scene.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    /// <summary>The object's behaviours, in the order they were added.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Adds a new behaviour of type <typeparamref name="T"/> and returns it.</summary>
    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(typeof(T));

    /// <summary>Creates a behaviour of <paramref name="type"/> (public parameterless constructor) and attaches it.</summary>
    public Behaviour AddBehaviour(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a behaviour.", nameof(type));
        }
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Scene object '{Name}' has been destroyed.");
        }
        var behaviour = (Behaviour)Activator.CreateInstance(type)!;
        behaviour.SceneObject = this;
        _behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>() where T : Behaviour => _behaviours.OfType<T>().FirstOrDefault();

    /// <summary>Activates or deactivates the object (and so, in the hierarchy, its children).</summary>
    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>
    /// Destroys the object and everything parented under it. The frame loop stops calling their
    /// behaviours and their routines end; references held elsewhere stay valid and report
    /// <see cref="IsAlive"/> false.
    /// </summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }
        IsAlive = false;
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.Destroy();
        }
        Transform.SetParent(null);
        ActiveScene.Unregister(this);
    }

    /// <summary>Marks a root object to survive <see cref="ActiveScene.LoadEmpty"/>; its children come along.</summary>
    public static void DontDestroyOnLoad(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        sceneObject.SurvivesSceneLoad = true;
    }

    /// <summary>True when <paramref name="sceneObject"/> is a reference to an object that still exists.</summary>
    public static bool Exists(SceneObject? sceneObject) => sceneObject is not null && sceneObject.IsAlive;

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}

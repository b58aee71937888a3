namespace HotSync.Platform.Bundles;

/// <summary>A template being built: the object's name and its behaviours in order.</summary>
public sealed class TemplateBuilder
{
    private readonly List<BehaviourBuilder> _behaviours = [];

    internal TemplateBuilder(string name, string objectName)
    {
        Name = name;
        ObjectName = objectName;
    }

    /// <summary>The template's name within its bundle ("Init.prefab").</summary>
    public string Name { get; }

    /// <summary>The name the instantiated scene object gets.</summary>
    public string ObjectName { get; }

    /// <summary>Adds a behaviour by the full name of its type, as game code defines it.</summary>
    public BehaviourBuilder AddBehaviour(string typeFullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeFullName);
        var behaviour = new BehaviourBuilder(typeFullName);
        _behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>Adds a behaviour of <paramref name="type"/>.</summary>
    public BehaviourBuilder AddBehaviour(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AddBehaviour(type.FullName ?? throw new ArgumentException("The type has no full name.", nameof(type)));
    }

    internal void WriteTo(BundleWriter output)
    {
        output.WriteString(Name);
        output.WriteString(ObjectName);
        output.WriteCount(_behaviours.Count);
        foreach (var behaviour in _behaviours)
        {
            behaviour.WriteTo(output);
        }
    }
}

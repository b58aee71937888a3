using HotSync.Platform.Scene;

namespace HotSync.Platform.Bundles;

/// <summary>A named object template of a bundle: the scene object to create and its behaviours.</summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(string name, string objectName, IReadOnlyList<BehaviourTemplate> behaviours)
    {
        Name = name;
        ObjectName = objectName;
        Behaviours = behaviours;
    }

    /// <summary>The template's name within its bundle ("Init.prefab").</summary>
    public string Name { get; }

    /// <summary>The name the instantiated scene object gets.</summary>
    public string ObjectName { get; }

    /// <summary>The object's behaviours, in the order they are added.</summary>
    public IReadOnlyList<BehaviourTemplate> Behaviours { get; }

    /// <summary>
    /// Creates the scene object with its behaviours, in template order, and assigns their field
    /// values. Types are resolved among the loaded game modules first, then the application's own
    /// assemblies. Everything is resolved before the object is created, so a template that does not
    /// fit the loaded code creates nothing.
    /// </summary>
    /// <exception cref="TemplateBindingException">A type or field does not fit the stored template.</exception>
    public SceneObject Instantiate()
    {
        var bound = Behaviours.Select(TemplateBinder.Bind).ToList();
        var sceneObject = new SceneObject(ObjectName);
        foreach (var behaviour in bound)
        {
            var instance = sceneObject.AddBehaviour(behaviour.Type);
            behaviour.AssignFields(instance);
        }
        return sceneObject;
    }
}

using System.Reflection;

namespace HotSync.Platform.Scene;

/// <summary>
/// Instantiates a copy of an existing scene object (no template needed): same name, active
/// flag and position, a new behaviour of each type with its public fields copied (shallow),
/// and copies of its children under the copy.
/// </summary>
public static class SceneCloner
{
    /// <summary>Public instance fields per behaviour type, found once.</summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = [];

    /// <summary>A copy of <paramref name="original"/> (a root unless <paramref name="parent"/> is given).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new InvalidOperationException($"Scene object '{original.Name}' has been destroyed; there is nothing to copy.");
        }
        var copy = new SceneObject(original.Name);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.SetParent(parent);
        foreach (var behaviour in original.Behaviours)
        {
            var cloned = copy.AddBehaviour(behaviour.GetType());
            foreach (var field in FieldsOf(behaviour.GetType()))
            {
                field.SetValue(cloned, field.GetValue(behaviour));
            }
        }
        foreach (var child in original.Transform.Children.ToArray())
        {
            Instantiate(child.SceneObject, copy.Transform);
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    /// <summary>Forgets the fields found, as they may be those of game code that has ended.</summary>
    internal static void ForgetTypes() => s_fields.Clear();

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (!s_fields.TryGetValue(type, out var fields))
        {
            fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            s_fields[type] = fields;
        }
        return fields;
    }
}

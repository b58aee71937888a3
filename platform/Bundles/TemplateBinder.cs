/*
 * Checks a behaviour template against the loaded types before an object is touched. Bind finds the
 * type, pairs each stored value with a reflected field and returns a BoundBehaviour, or throws
 * TemplateBindingException at the first mismatch. AssignFields later writes those pairs into an
 * instance that its caller supplies, so one binding can serve several instances.
 */
using System.Numerics;
using System.Reflection;
using HotSync.Platform.Modules;
using HotSync.Platform.Scene;

namespace HotSync.Platform.Bundles;

/// <summary>Resolves a behaviour template against the loaded code and converts its stored values to the fields' types.</summary>
internal static class TemplateBinder
{
    public static BoundBehaviour Bind(BehaviourTemplate template)
    {
        var type = ModuleLoader.FindType(template.TypeName)
            ?? throw new TemplateBindingException($"Behaviour type '{template.TypeName}' is not defined by any loaded code module.");
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new TemplateBindingException($"Type '{template.TypeName}' is not a concrete behaviour.");
        }
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new TemplateBindingException($"Behaviour type '{template.TypeName}' has no public parameterless constructor.");
        }
        // ToList runs every BindField now. Left lazy, a bad field would surface only in
        // AssignFields, and each call there would repeat the lookups.
        var assignments = template.Fields.Select(value => BindField(type, value)).ToList();
        return new BoundBehaviour(type, assignments);
    }

    private static (FieldInfo Field, object Value) BindField(Type type, FieldValue value)
    {
        // The lookup is case-sensitive and also finds public fields inherited from base classes;
        // properties are not matched.
        var field = type.GetField(value.Name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new TemplateBindingException($"Behaviour type '{type.FullName}' has no public instance field '{value.Name}'.");
        if (field.IsInitOnly)
        {
            throw new TemplateBindingException($"Field '{type.FullName}.{value.Name}' is read-only.");
        }
        // Types must match exactly, with no widening: a stored Int32 fits an int field but is
        // refused for a long or an enum. Only Color has two targets, Vector4 as stored or Raylib's
        // byte colour.
        var converted = Convert(value, field.FieldType)
            ?? throw new TemplateBindingException(
                $"Field '{type.FullName}.{value.Name}' is of type {field.FieldType.Name}; the template stores a {value.Kind} value.");
        return (field, converted);
    }

    /// <summary>The stored value as <paramref name="target"/>, or null when the kind does not fit that type.</summary>
    private static object? Convert(FieldValue value, Type target) => value.Kind switch
    {
        FieldKind.Int32 when target == typeof(int) => value.Value,
        FieldKind.Int64 when target == typeof(long) => value.Value,
        FieldKind.Single when target == typeof(float) => value.Value,
        FieldKind.Double when target == typeof(double) => value.Value,
        FieldKind.Boolean when target == typeof(bool) => value.Value,
        FieldKind.String when target == typeof(string) => value.Value,
        FieldKind.Color when target == typeof(Vector4) => value.Value,
        FieldKind.Color when target == typeof(Raylib_cs.Color) => ToRaylib((Vector4)value.Value),
        _ => null,
    };

    private static Raylib_cs.Color ToRaylib(Vector4 rgba) =>
        new(ToByte(rgba.X), ToByte(rgba.Y), ToByte(rgba.Z), ToByte(rgba.W));

    /// <summary>
    /// Clamping comes first so the cast cannot wrap: 1.5 gives 255 and -0.2 gives 0. Halves round
    /// to the even number, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float component) => (byte)MathF.Round(Math.Clamp(component, 0f, 1f) * 255f);
}

/// <summary>A behaviour template resolved to its type, with its field values converted and ready to assign.</summary>
internal sealed class BoundBehaviour(Type type, IReadOnlyList<(FieldInfo Field, object Value)> assignments)
{
    public Type Type { get; } = type;

    /// <summary>
    /// The instance must be of Type or derived from it, or SetValue throws. Pairs are written in
    /// template order, so a field listed twice keeps its last value.
    /// </summary>
    public void AssignFields(Behaviour instance)
    {
        foreach (var (field, value) in assignments)
        {
            field.SetValue(instance, value);
        }
    }
}

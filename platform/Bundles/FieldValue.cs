using System.Numerics;

namespace HotSync.Platform.Bundles;

/// <summary>One stored field value of a behaviour template: the public field's name, its kind and its value.</summary>
public sealed class FieldValue
{
    internal FieldValue(string name, FieldKind kind, object value)
    {
        Name = name;
        Kind = kind;
        Value = value;
    }

    /// <summary>The public field's name.</summary>
    public string Name { get; }

    /// <summary>The kind of value stored.</summary>
    public FieldKind Kind { get; }

    /// <summary>The value: an <c>int</c>, <c>long</c>, <c>float</c>, <c>double</c>, <c>bool</c>, <c>string</c> or, for a colour, a <see cref="Vector4"/> (x, y, z, w = r, g, b, a).</summary>
    public object Value { get; }
}

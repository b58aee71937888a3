namespace HotSync.Platform.Bundles;

/// <summary>The kinds of field value a bundle can carry; the number is the kind's byte in the format.</summary>
public enum FieldKind : byte
{
    /// <summary>32-bit signed integer, for <c>int</c> fields.</summary>
    Int32 = 1,

    /// <summary>64-bit signed integer, for <c>long</c> fields.</summary>
    Int64 = 2,

    /// <summary>32-bit float, for <c>float</c> fields.</summary>
    Single = 3,

    /// <summary>64-bit float, for <c>double</c> fields.</summary>
    Double = 4,

    /// <summary>Boolean, for <c>bool</c> fields.</summary>
    Boolean = 5,

    /// <summary>UTF-8 text, for <c>string</c> fields.</summary>
    String = 6,

    /// <summary>RGBA colour, four floats from 0 to 1, for <c>System.Numerics.Vector4</c> and <c>Raylib_cs.Color</c> fields.</summary>
    Color = 7,
}

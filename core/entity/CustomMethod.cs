namespace Core;

/// <summary>
/// The lifecycle tag on a public method of an entity type. A method may carry several, and an
/// override carries the tags of the method it overrides in addition to its own.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
#pragma warning disable CA1019 // the kind is a public field by contract, not a property
public class CustomMethod : Attribute
#pragma warning restore CA1019
{
    /// <summary>The kind this tag asks for.</summary>
    public CustomMethodType CustomMethodType;

    /// <summary>Tags a method with <paramref name="customMethodType"/>.</summary>
    public CustomMethod(CustomMethodType customMethodType)
    {
        CustomMethodType = customMethodType;
    }
}

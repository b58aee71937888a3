namespace Core;

/// <summary>
/// Base of the class-level marker tags by which <see cref="EventSystem.GetTypes(Type)"/> indexes
/// the types of the recorded code modules.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public class SystemBaseAttribute : Attribute
{
    /// <summary>Records the concrete tag class.</summary>
    public SystemBaseAttribute()
    {
        AttributeType = GetType();
    }

    /// <summary>The runtime type of the tag itself: the concrete class derived from this one.</summary>
    public Type AttributeType { get; }
}

namespace HotSync.Platform.Bundles;

/// <summary>A behaviour of an object template: its type's full name and the field values to assign.</summary>
public sealed class BehaviourTemplate
{
    internal BehaviourTemplate(string typeName, IReadOnlyList<FieldValue> fields)
    {
        TypeName = typeName;
        Fields = fields;
    }

    /// <summary>Full (namespace-qualified) name of the behaviour type.</summary>
    public string TypeName { get; }

    /// <summary>The stored values of the behaviour's public fields, in stored order.</summary>
    public IReadOnlyList<FieldValue> Fields { get; }
}

namespace Core;

/// <summary>The lifecycle kind a tagged method is called for.</summary>
public enum CustomMethodType
{
    /// <summary>Once, right after the entity is created and attached; receives the creating operation's arguments.</summary>
    Awake = 0,

    /// <summary>Once per <see cref="EventSystem.Update"/> pass, without arguments.</summary>
    Update = 1,

    /// <summary>Once per <see cref="EventSystem.LateUpdate"/> pass, without arguments.</summary>
    LateUpdate = 2,

    /// <summary>Once, during disposal, after the entity's components and children are gone.</summary>
    Destroy = 3,
}

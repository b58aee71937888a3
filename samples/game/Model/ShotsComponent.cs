using Core;

namespace Starfall.Model;

/// <summary>Holds the shots in flight as pooled children.</summary>
public sealed class ShotsComponent : Entity
{
    /// <summary>A new shot from the pool at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public Shot Add(float x, float y) => AddChild<Shot, float, float>(x, y, isFromPool: true);

    /// <summary>The shots in flight, in a pooled list that the caller disposes (a copy, safe to dispose shots while walking).</summary>
    public ListComponent<Shot> Snapshot() => FieldComponent.SnapshotOf<Shot>(this);

    /// <summary>Disposes every shot, back to the pool.</summary>
    public void Clear() => FieldComponent.DisposeAll<Shot>(this);
}

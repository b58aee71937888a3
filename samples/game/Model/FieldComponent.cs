using Core;
using Starfall.Shared;

namespace Starfall.Model;

/// <summary>Holds the falling objects as pooled children.</summary>
public sealed class FieldComponent : Entity
{
    /// <summary>A new falling object from the pool, entering at the top edge.</summary>
    public FallingObject Add(FallingKind kind, float x, float speed, float radius) =>
        AddChild<FallingObject, FallingKind, float, float, float>(kind, x, speed, radius, isFromPool: true);

    /// <summary>
    /// The objects now falling, in a pooled list that the caller disposes; a copy, so that the
    /// caller may dispose objects while walking it.
    /// </summary>
    public ListComponent<FallingObject> Snapshot() => SnapshotOf<FallingObject>(this);

    /// <summary>Disposes every object, back to the pool.</summary>
    public void Clear() => DisposeAll<FallingObject>(this);

    internal static ListComponent<T> SnapshotOf<T>(Entity holder) where T : Entity
    {
        var items = ListComponent<T>.Create();
        foreach (var child in holder.Children.Values)
        {
            if (child is T item)
            {
                items.List.Add(item);
            }
        }
        return items;
    }

    internal static void DisposeAll<T>(Entity holder) where T : Entity
    {
        using var items = SnapshotOf<T>(holder);
        foreach (var item in items.List)
        {
            item.Dispose();
        }
    }
}

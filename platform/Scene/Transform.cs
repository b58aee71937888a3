using System.Numerics;

namespace HotSync.Platform.Scene;

/// <summary>The placement of a scene object in the scene's hierarchy.</summary>
public sealed class Transform(SceneObject sceneObject)
{
    private readonly List<Transform> _children = [];

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; } = sceneObject;

    /// <summary>The transform this one hangs under, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children's transforms, in the order they were parented.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Position relative to the parent, in the game's own units.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: make it a root).</summary>
    public void SetParent(Transform? parent)
    {
        for (var t = parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under itself or its own child.");
            }
        }
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>The root object's transform above this one (this one when it is a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }
}

namespace Core;

public partial class Entity
{
    /// <summary>The child filed under <paramref name="id"/> when it is a <typeparamref name="K"/>, otherwise none.</summary>
    public K? GetChild<K>(long id) where K : Entity =>
        _children is not null && _children.TryGetValue(id, out var child) ? child as K : null;

    /// <summary>The component filed under <typeparamref name="K"/> itself (not a derived type), or none.</summary>
    public virtual K? GetComponent<K>() where K : Entity =>
        _components is not null && _components.TryGetValue(typeof(K), out var component) ? component as K : null;

    /// <summary>The component filed under <paramref name="type"/>, or none.</summary>
    public virtual Entity? GetComponent(Type type) =>
        _components is not null && _components.TryGetValue(type, out var component) ? component : null;

    /// <summary>Detaches and disposes the component of type <typeparamref name="K"/>, if there is one.</summary>
    public void RemoveComponent<K>() where K : Entity
    {
        if (_components is null)
        {
            return;
        }
        RemoveComponent(typeof(K));
    }

    /// <summary>Detaches and disposes the component of <paramref name="type"/>, if there is one.</summary>
    public void RemoveComponent(Type type)
    {
        var component = GetComponent(type);
        if (component is null)
        {
            return;
        }
        RemoveFromComponent(type);
        component.Dispose();
    }

    /// <summary>Detaches and disposes whatever component is filed under the runtime type of <paramref name="component"/>.</summary>
    public void RemoveComponent(Entity component)
    {
        if (_components is null)
        {
            return;
        }
        RemoveComponent(component.GetType());
    }

    /// <summary>
    /// Tears the entity down: its components, then its children, then its own <c>Destroy</c>
    /// methods; it leaves its parent's table, goes back to the pool when it came from there,
    /// unregisters and is dead. Does nothing for an entity that is not alive.
    /// </summary>
    public override void Dispose()
    {
        if (InstanceID == 0)
        {
            return;
        }
        DisposeComponents();
        DisposeChildren();
        EventSystem.Instance.Destroy(this);
        domain = null;
        if (parent is not null && parent.InstanceID != 0)
        {
            DetachFromParent(parent);
        }
        parent = null;
        if (_isFromPool)
        {
            CObjectPool.Instance.Recycle(this);
        }
        IsRegister = false;
        InstanceID = 0;
    }

    /// <summary>Takes this dying entity out of its parent's table without disposing it again.</summary>
    private void DetachFromParent(Entity holder)
    {
        if (!_isComponent)
        {
            holder.RemoveChild(this);
            return;
        }
        // Only this entity's own entry: a lifecycle method may have filed a new component of the
        // same type in the meantime, and that one stays attached.
        var type = GetType();
        if (holder._components is not null && holder._components.TryGetValue(type, out var filed) && filed == this)
        {
            holder.RemoveFromComponent(type);
        }
    }

    private void DisposeComponents() => DisposeAll(ref _components, DisposalSnapshots.Types, _dictPool);

    private void DisposeChildren() => DisposeAll(ref _children, DisposalSnapshots.Ids, _childrenPool);

    /// <summary>
    /// Disposes every entity filed in <paramref name="table"/>, then hands the table, cleared, back
    /// to <paramref name="tables"/> if it is still held. <paramref name="table"/> is this entity's
    /// own field, read afresh at each step: each entity takes itself out while it is disposed, and
    /// the table may go back to its pool on the way.
    /// </summary>
    private static void DisposeAll<TKey>(ref Dictionary<TKey, Entity>? table, Pool<List<TKey>> snapshots, Pool<Dictionary<TKey, Entity>> tables)
        where TKey : notnull
    {
        if (table is null)
        {
            return;
        }
        var keys = snapshots.Fetch();
        keys.AddRange(table.Keys);
        foreach (var key in keys)
        {
            // A sibling's lifecycle method may have disposed it already, or the table may be gone.
            if (table is not null && table.TryGetValue(key, out var entity))
            {
                entity.Dispose();
            }
        }
        keys.Clear();
        snapshots.Recycle(keys);
        if (table is not null)
        {
            table.Clear();
            tables.Recycle(table);
            table = null;
        }
    }
}

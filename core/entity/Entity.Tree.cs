namespace Core;

public partial class Entity
{
    /// <summary>
    /// The parent. Writing attaches the entity as a child of the value: it leaves its old parent's
    /// child table, is filed under its <see cref="ID"/> and takes the new parent's domain (the
    /// first domain makes it alive).
    /// </summary>
    /// <exception cref="ArgumentNullException">The value is none.</exception>
    /// <exception cref="ArgumentException">The value is the entity itself, or a sibling is already filed under the same <see cref="ID"/>.</exception>
    /// <exception cref="InvalidOperationException">The value is already the parent.</exception>
    public Entity? Parent
    {
        get => parent;
        set
        {
            if (value is null)
            {
                throw new ArgumentNullException(null, "cant set parent null: " + GetType().Name);
            }
            if (value == this)
            {
                throw new ArgumentException("cant set parent self: " + GetType().Name);
            }
            if (parent is not null)
            {
                if (parent == value)
                {
                    throw new InvalidOperationException("重复设置了Parent: " + GetType().Name + " parent: " + parent.GetType().Name);
                }
                parent.RemoveChild(this);
            }
            parent = value;
            value.AddChild(this);
            _isComponent = false;
            Domain = parent.domain;
        }
    }

    /// <summary>Attaches the entity as a component of the value and gives it the holder's domain.</summary>
    /// <exception cref="InvalidOperationException">The entity is already attached somewhere.</exception>
    private Entity ComponentParent
    {
        set
        {
            if (parent is not null)
            {
                throw new InvalidOperationException("Component parent is not null: " + GetType().Name);
            }
            parent = value;
            _isComponent = true;
            Domain = value.domain;
        }
    }

    /// <summary>
    /// The domain of the entity's tree. Setting it gives the whole subtree the new domain; the first
    /// domain an entity receives also gives it its <see cref="InstanceID"/> and registers it.
    /// </summary>
    /// <exception cref="ArgumentNullException">The value is none (for instance a parent that has no domain yet).</exception>
    public Entity? Domain
    {
        get => domain;
        private set
        {
            if (value is null)
            {
                throw new ArgumentNullException(null, "domain cant set null: " + GetType().Name);
            }
            if (value == domain)
            {
                return;
            }
            var previous = domain;
            domain = value;
            if (previous is null)
            {
                InstanceID = IdGenerater.GenerateId();
                IsRegister = true;
            }
            if (_children is not null)
            {
                foreach (var child in _children.Values)
                {
                    child.Domain = domain;
                }
            }
            if (_components is not null)
            {
                foreach (var component in _components.Values)
                {
                    component.Domain = domain;
                }
            }
        }
    }

    /// <summary>Files <paramref name="entity"/> under its <see cref="ID"/>; a sibling under the same id makes this fail.</summary>
    private void AddChild(Entity entity) => Children.Add(entity.ID, entity);

    /// <summary>
    /// Takes <paramref name="entity"/> out of the child table and hands the table back to its pool
    /// once it is empty.
    /// </summary>
    private void RemoveChild(Entity entity)
    {
        if (_children is null)
        {
            return;
        }
        // Only the entity itself: after its ID was rewritten, a sibling may be filed under the new
        // one, and that sibling must stay.
        if (_children.TryGetValue(entity.ID, out var filed) && filed == entity)
        {
            _children.Remove(entity.ID);
        }
        if (_children.Count == 0)
        {
            _childrenPool.Recycle(_children);
            _children = null;
        }
    }

    /// <summary>Files <paramref name="component"/> under <paramref name="type"/>; an entry under that type makes this fail.</summary>
    private void AddToComponent(Type type, Entity component) => Components.Add(type, component);

    /// <summary>
    /// Removes the entry under <paramref name="type"/>. A pooled entity hands its emptied table back
    /// to the table pool; any other keeps it.
    /// </summary>
    private void RemoveFromComponent(Type type)
    {
        if (_components is null)
        {
            return;
        }
        _components.Remove(type);
        if (_components.Count == 0 && _isFromPool)
        {
            _dictPool.Recycle(_components);
            _components = null;
        }
    }
}

namespace Core;

// Every creating operation creates the entity (from the pool or new), gives it its ID, attaches it
// (filing, domain, first-domain registration) and then dispatches Awake with its arguments. A child
// is filed before its Awake runs; a component only after.
public partial class Entity
{
    /// <summary>
    /// An entity of <paramref name="type"/>: the oldest idle one of exactly that type from
    /// <see cref="CObjectPool"/> when <paramref name="isFromPool"/> is set, otherwise a new one.
    /// </summary>
    /// <exception cref="InvalidCastException"><paramref name="type"/> is not an entity type.</exception>
    protected static Entity Create(Type type, bool isFromPool)
    {
        var entity = isFromPool
            ? (Entity)CObjectPool.Instance.Fetch(type)
            : (Entity)TypeRegistry.CreateInstance(type);
        entity._isFromPool = isFromPool;
        return entity;
    }

    /// <summary>A new child of type <typeparamref name="T"/> with a fresh <see cref="ID"/>; its parameterless <c>Awake</c> methods run.</summary>
    public T AddChild<T>(bool isFromPool = false) where T : Entity =>
        AttachChild<T>(null, null, isFromPool);

    /// <summary>A new child whose one-parameter <c>Awake</c> methods receive <paramref name="a"/>.</summary>
    public T AddChild<T, A>(A a, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(null, [a], isFromPool);

    /// <summary>A new child whose two-parameter <c>Awake</c> methods receive the arguments in order.</summary>
    public T AddChild<T, A, B>(A a, B b, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(null, [a, b], isFromPool);

    /// <summary>A new child whose three-parameter <c>Awake</c> methods receive the arguments in order.</summary>
    public T AddChild<T, A, B, C>(A a, B b, C c, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(null, [a, b, c], isFromPool);

    /// <summary>A new child whose four-parameter <c>Awake</c> methods receive the arguments in order.</summary>
    public T AddChild<T, A, B, C, D>(A a, B b, C c, D d, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(null, [a, b, c, d], isFromPool);

    /// <summary>A new child whose five-parameter <c>Awake</c> methods receive the arguments in order.</summary>
    public T AddChild<T, A, B, C, D, E>(A a, B b, C c, D d, E e, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(null, [a, b, c, d, e], isFromPool);

    /// <summary>A new child of type <typeparamref name="T"/> filed under <paramref name="id"/>.</summary>
    /// <exception cref="ArgumentException">A child is already filed under <paramref name="id"/>.</exception>
    public T AddChildWithId<T>(long id, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(id, null, isFromPool);

    /// <summary>A new child filed under <paramref name="id"/> whose one-parameter <c>Awake</c> methods receive <paramref name="a"/>.</summary>
    public T AddChildWithId<T, A>(long id, A a, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(id, [a], isFromPool);

    /// <summary>A new child filed under <paramref name="id"/> whose two-parameter <c>Awake</c> methods receive the arguments.</summary>
    public T AddChildWithId<T, A, B>(long id, A a, B b, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(id, [a, b], isFromPool);

    /// <summary>A new child filed under <paramref name="id"/> whose three-parameter <c>Awake</c> methods receive the arguments.</summary>
    public T AddChildWithId<T, A, B, C>(long id, A a, B b, C c, bool isFromPool = false) where T : Entity =>
        AttachChild<T>(id, [a, b, c], isFromPool);

    /// <summary>A new component of type <typeparamref name="K"/>; its parameterless <c>Awake</c> methods run before it is filed.</summary>
    /// <exception cref="InvalidOperationException">A component of that type is already attached.</exception>
    public K AddComponent<K>(bool isFromPool = false) where K : Entity, new() =>
        (K)AttachComponent(typeof(K), null, isFromPool);

    /// <summary>A new component whose one-parameter <c>Awake</c> methods receive <paramref name="p1"/>.</summary>
    public K AddComponent<K, P1>(P1 p1, bool isFromPool = false) where K : Entity, new() =>
        (K)AttachComponent(typeof(K), [p1], isFromPool);

    /// <summary>A new component whose two-parameter <c>Awake</c> methods receive the arguments in order.</summary>
    public K AddComponent<K, P1, P2>(P1 p1, P2 p2, bool isFromPool = false) where K : Entity, new() =>
        (K)AttachComponent(typeof(K), [p1, p2], isFromPool);

    /// <summary>A new component whose three-parameter <c>Awake</c> methods receive the arguments in order.</summary>
    public K AddComponent<K, P1, P2, P3>(P1 p1, P2 p2, P3 p3, bool isFromPool = false) where K : Entity, new() =>
        (K)AttachComponent(typeof(K), [p1, p2, p3], isFromPool);

    /// <summary>A new component of <paramref name="type"/>; its parameterless <c>Awake</c> methods run.</summary>
    /// <exception cref="InvalidOperationException">A component of that type is already attached.</exception>
    public Entity AddComponent(Type type, bool isFromPool = false) => AttachComponent(type, null, isFromPool);

    /// <summary>Attaches an existing entity as a component, filed under its runtime type; no <c>Awake</c> runs and its ID stays.</summary>
    /// <exception cref="InvalidOperationException">A component of that type is already attached, or <paramref name="component"/> is attached elsewhere.</exception>
    public Entity AddComponent(Entity component)
    {
        var type = component.GetType();
        ThrowIfHasComponent(type);
        component.ComponentParent = this;
        AddToComponent(type, component);
        return component;
    }

    /// <summary>
    /// A new child whose <c>Awake</c> methods taking as many parameters as <paramref name="data"/> holds receive its
    /// elements: for a caller that builds the argument list itself and reuses it once the call has returned.
    /// </summary>
    private protected T AddChildWithArguments<T>(object?[] data, bool isFromPool) where T : Entity =>
        AttachChild<T>(null, data, isFromPool);

    /// <param name="id">The child's ID, or none for a freshly generated one.</param>
    /// <param name="data">The values handed to the child's awake method, or none.</param>
    /// <param name="isFromPool">Whether the child is taken from (and later returned to) the pool.</param>
    private T AttachChild<T>(long? id, object?[]? data, bool isFromPool) where T : Entity
    {
        var entity = (T)Create(typeof(T), isFromPool);
        // Its ID and InstanceID: one clock reading between them, about half of what the creation costs otherwise.
        var held = IdGenerater.HoldClock();
        try
        {
            entity.ID = id ?? IdGenerater.GenerateId();
            entity.Parent = this;
        }
        finally
        {
            IdGenerater.ReleaseClock(held);
        }
        EventSystem.Instance.Awake(entity, data);
        return entity;
    }

    private Entity AttachComponent(Type type, object?[]? data, bool isFromPool)
    {
        ThrowIfHasComponent(type);
        var component = Create(type, isFromPool);
        component.ID = ID;
        component.ComponentParent = this;
        EventSystem.Instance.Awake(component, data);
        AddToComponent(type, component);
        return component;
    }

    private void ThrowIfHasComponent(Type type)
    {
        if (_components is not null && _components.ContainsKey(type))
        {
            throw new InvalidOperationException("entity already has component: " + type.FullName);
        }
    }
}

namespace Core;

/// <summary>
/// Base class of every object of the game world. Entities form a tree: each is attached to its
/// parent either as a child, filed by <see cref="ID"/>, or as a component, filed by its exact type,
/// and all entities of a tree share the root's domain. An entity becomes alive when it first
/// receives a domain and dies when it is disposed; disposal never frees the object, it marks it
/// dead and, when it came from the pool, hands it back for reuse as a new incarnation.
/// </summary>
/// <remarks>
/// A root entity sets itself up through the protected members: it assigns <see cref="domain"/>
/// (usually itself), then <see cref="InstanceID"/> from <see cref="IdGenerater.GenerateId"/>, then
/// sets <see cref="IsRegister"/> to true.
/// </remarks>
public partial class Entity : CObject
{
    /// <summary>Idle component tables shared by all entities.</summary>
    private static readonly Pool<Dictionary<Type, Entity>> _dictPool = new();

    /// <summary>Idle child tables shared by all entities.</summary>
    private static readonly Pool<Dictionary<long, Entity>> _childrenPool = new();

    /// <summary>Sets nothing: both ids 0, all flags false, no parent, domain or tables.</summary>
    public Entity()
    {
    }

    /// <summary>Identity of the live incarnation; 0 before the first domain and after disposal.</summary>
    public long InstanceID { get; protected set; }

    /// <summary>Key in the parent's child table. Writing it does not re-file the entity; it survives disposal.</summary>
    public long ID { get; set; }

    /// <summary>The object came from <see cref="CObjectPool"/> and goes back to it on disposal.</summary>
    private bool _isFromPool { get; set; }

    /// <summary>Attached as a component (true) or as a child (false).</summary>
    private bool _isComponent { get; set; }

    /// <summary>The registration state last requested through <see cref="IsRegister"/>.</summary>
    private bool _isRegister;

    /// <summary>The component table by exact type; none until needed, none again once handed back to <see cref="_dictPool"/>.</summary>
    private Dictionary<Type, Entity>? _components;

    /// <summary>The parent (of a child) or the holder (of a component); non-owning, none while detached.</summary>
    protected Entity? parent;

    /// <summary>The child table by <see cref="ID"/>; none until needed, none again once handed back to <see cref="_childrenPool"/>.</summary>
    private Dictionary<long, Entity>? _children;

    /// <summary>The domain of the entity's tree, the same for every entity of it; none before the first domain and after disposal.</summary>
    protected Entity? domain;

    /// <summary>Whether the object came from the pool, for the event system's reuse of lifecycle tables.</summary>
    internal bool IsFromPool => _isFromPool;

    /// <summary>Whether the entity is dead: never given a domain, or disposed.</summary>
    public bool IsDisposed => InstanceID == 0;

    /// <summary>
    /// The registration state. Writing it stores the value and registers the entity with the event
    /// system (true: its lifecycle table is built and its id queued) or unregisters it (false).
    /// </summary>
    protected bool IsRegister
    {
        get => _isRegister;
        set
        {
            _isRegister = value;
            EventSystem.Instance.RegisterSystem(this, value);
        }
    }

    /// <summary>The component table; one is taken from the table pool and kept when there is none.</summary>
    public Dictionary<Type, Entity> Components => _components ??= _dictPool.Fetch();

    /// <summary>The child table; one is taken from the table pool and kept when there is none.</summary>
    public Dictionary<long, Entity> Children => _children ??= _childrenPool.Fetch();
}

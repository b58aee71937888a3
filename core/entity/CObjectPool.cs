namespace Core;

/// <summary>
/// The process-wide pool of idle <see cref="CObject"/>s, one first-in-first-out queue per exact
/// runtime type. It never resets what it hands out: whoever recycles an object leaves it in the
/// state the next user expects, and must recycle it at most once per use.
/// </summary>
public class CObjectPool : CObject
{
    /// <summary>The process-wide pool; none until <see cref="Instance"/> is first read, none again after <see cref="Dispose"/>.</summary>
    private static CObjectPool? _instance;

    /// <summary>One queue for every type recycled since the last <see cref="Clear"/>, keyed by the most derived type.</summary>
    private readonly Dictionary<Type, ComponentQueue> _dictionary = new();

    /// <summary>The pool; an empty one is created when there is none.</summary>
    public static CObjectPool Instance => _instance ??= new CObjectPool();

    /// <summary>
    /// The oldest idle object of exactly <paramref name="type"/>, or a new one made by its public
    /// parameterless constructor. A new object is not recorded anywhere.
    /// </summary>
    /// <exception cref="InvalidCastException"><paramref name="type"/> does not derive from <see cref="CObject"/>.</exception>
    public CObject Fetch(Type type)
    {
        if (_dictionary.TryGetValue(type, out var queue) && queue.Count > 0)
        {
            return queue.Dequeue();
        }
        return (CObject)TypeRegistry.CreateInstance(type);
    }

    /// <summary><see cref="Fetch(Type)"/> of <typeparamref name="T"/>.</summary>
    public T Fetch<T>() where T : CObject => (T)Fetch(typeof(T));

    /// <summary>Files <paramref name="obj"/> under its runtime type, without any check or reset.</summary>
    public void Recycle(CObject obj)
    {
        var type = obj.GetType();
        if (!_dictionary.TryGetValue(type, out var queue))
        {
            queue = new ComponentQueue(type.Name);
            _dictionary.Add(type, queue);
        }
        queue.Enqueue(obj);
    }

    /// <summary>Disposes and drops every idle object.</summary>
    public void Clear()
    {
        // A snapshot, so that an object recycling itself while it is disposed cannot break the walk.
        var queues = new ComponentQueue[_dictionary.Count];
        _dictionary.Values.CopyTo(queues, 0);
        foreach (var queue in queues)
        {
            queue.Dispose();
        }
        _dictionary.Clear();
    }

    /// <summary>Forgets the process-wide pool without disposing what it holds: the objects belong to ended game code.</summary>
    internal static void ResetForReload() => _instance = null;

    /// <summary>Clears the pool and forgets the process-wide instance; this object stays a working, private pool.</summary>
    public override void Dispose()
    {
        Clear();
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}

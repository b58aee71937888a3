namespace Core;

/// <summary>
/// A minimal first-in-first-out pool for plain container objects. It checks nothing: null and
/// duplicates are accepted, and items come back exactly as they were recycled.
/// </summary>
public class Pool<T> where T : class, new()
{
    private readonly Queue<T> _pool = new();

    /// <summary>The oldest idle item, or a new one when none waits.</summary>
    public T Fetch() => _pool.Count > 0 ? _pool.Dequeue() : new T();

    /// <summary>Appends <paramref name="t"/> at the tail.</summary>
    public void Recycle(T t) => _pool.Enqueue(t);

    /// <summary>Drops every idle item.</summary>
    public void Clear() => _pool.Clear();
}

namespace Core;

/// <summary>The idle objects of one runtime type, oldest first.</summary>
public class ComponentQueue : CObject
{
    private readonly Queue<CObject> _queue = new();

    /// <summary>Creates the empty queue of the type named <paramref name="typeName"/>.</summary>
    public ComponentQueue(string typeName)
    {
        TypeName = typeName;
    }

    /// <summary>Short name (without namespace) of the pooled type; informational only.</summary>
    public string TypeName { get; }

    /// <summary>The underlying queue itself, not a copy.</summary>
    public Queue<CObject> Queue => _queue;

    /// <summary>Number of waiting objects.</summary>
    public int Count => _queue.Count;

    /// <summary>Appends <paramref name="entity"/> at the tail.</summary>
    public void Enqueue(CObject entity) => _queue.Enqueue(entity);

    /// <summary>Removes and returns the oldest object; throws when the queue is empty.</summary>
    public CObject Dequeue() => _queue.Dequeue();

    /// <summary>Returns the oldest object without removing it; throws when the queue is empty.</summary>
    public CObject Peek() => _queue.Peek();

    /// <summary>Disposes every waiting object, oldest first; the queue stays usable.</summary>
    public override void Dispose()
    {
        // Only the objects waiting now: one whose Dispose recycles itself would otherwise come
        // straight back and keep this loop going for ever.
        for (var waiting = _queue.Count; waiting > 0 && _queue.Count > 0; waiting--)
        {
            _queue.Dequeue().Dispose();
        }
    }
}

using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// The FIFO queue of one task pool: a ring of slots whose length is a power of two. A slot is a struct
/// around the reference, so storing a task needs no array-variance check, and nothing counts versions:
/// the pool is only touched under its lock and never enumerated while it changes.
/// </summary>
internal sealed class TaskQueue<TTask>
    where TTask : class
{
    private const int InitialCapacity = 16;

    private Slot[] _slots = new Slot[InitialCapacity];

    /// <summary>Slot of the oldest task.</summary>
    private int _head;

    private int _count;

    /// <summary>Number of queued tasks.</summary>
    public int Count => _count;

    /// <summary>Appends <paramref name="task"/> at the tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(TTask task)
    {
        var slots = _slots;
        if (_count == slots.Length)
        {
            Grow();
            slots = _slots;
        }
        slots[(_head + _count) & (slots.Length - 1)].Task = task;
        _count++;
    }

    /// <summary>Removes the oldest task; false when the queue is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryDequeue([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TTask? task)
    {
        if (_count == 0)
        {
            task = null;
            return false;
        }
        var slots = _slots;
        ref var slot = ref slots[_head];
        task = slot.Task!;
        // An idle slot must not keep a task in use reachable from the pool.
        slot.Task = null;
        _head = (_head + 1) & (slots.Length - 1);
        _count--;
        return true;
    }

    /// <summary>Whether this very object is queued: an identity scan, as tasks define no equality.</summary>
    public bool Holds(TTask task)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_slots[(_head + i) & (_slots.Length - 1)].Task, task))
            {
                return true;
            }
        }
        return false;
    }

    private void Grow()
    {
        var grown = new Slot[_slots.Length * 2];
        for (var i = 0; i < _count; i++)
        {
            grown[i] = _slots[(_head + i) & (_slots.Length - 1)];
        }
        _slots = grown;
        _head = 0;
    }

    private struct Slot
    {
        public TTask? Task;
    }
}

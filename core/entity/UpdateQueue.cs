using System.Runtime.CompilerServices;

namespace Core;

/// <summary>
/// A first-in-first-out queue of instance ids for one update phase. Each id travels with the table
/// that was registered under it when it was queued, as a hint: a pass that finds the hint still
/// registered under the id calls it without looking the id up, and looks the id up otherwise, so
/// the hint never changes which table is called.
/// </summary>
internal sealed class UpdateQueue
{
    private const int InitialCapacity = 16;

    /// <summary>Ring buffer whose length is a power of two; slots outside the queued range are cleared.</summary>
    private Entry[] _entries = new Entry[InitialCapacity];

    /// <summary>Slot of the oldest entry.</summary>
    private int _head;

    /// <summary>Number of queued ids.</summary>
    private int _count;

    /// <summary>Number of queued ids.</summary>
    public int Count => _count;

    /// <summary>Appends <paramref name="id"/>, with the table registered under it now, at the tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(long id, TypeSystem table)
    {
        var entries = _entries;
        if (_count == entries.Length)
        {
            Grow();
            entries = _entries;
        }
        ref var slot = ref entries[(_head + _count) & (entries.Length - 1)];
        slot.Id = id;
        slot.Table = table;
        _count++;
    }

    /// <summary>Removes the oldest id and its hint; the queue must not be empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long Dequeue(out TypeSystem table)
    {
        var entries = _entries;
        ref var slot = ref entries[_head];
        var id = slot.Id;
        table = slot.Table!;
        // Drop the reference, so a drained queue does not keep dead entities reachable.
        slot.Table = null;
        _head = (_head + 1) & (entries.Length - 1);
        _count--;
        return id;
    }

    private void Grow()
    {
        var grown = new Entry[_entries.Length * 2];
        for (var i = 0; i < _count; i++)
        {
            grown[i] = _entries[(_head + i) & (_entries.Length - 1)];
        }
        _entries = grown;
        _head = 0;
    }

    private struct Entry
    {
        public long Id;
        public TypeSystem? Table;
    }
}

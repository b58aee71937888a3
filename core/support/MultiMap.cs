namespace Core;

/// <summary>
/// An ordered one-to-many map: each key, in ascending order, holds a list of elements in insertion
/// order (duplicates allowed). A key is present only while its list is non-empty.
/// </summary>
public class MultiMap<T, K> : SortedDictionary<T, List<K>>
    where T : notnull
{
    /// <summary>
    /// What the indexer hands out for a missing key: one list per map, never filled by the map.
    /// Callers must not add to it.
    /// </summary>
    private readonly List<K> Empty;

    /// <summary>An empty map.</summary>
    public MultiMap()
    {
        Empty = [];
    }

    /// <summary>The key's own list (live), or the map's shared empty list when the key is absent.</summary>
    public new List<K> this[T t] => TryGetValue(t, out var list) ? list : Empty;

    /// <summary>Appends <paramref name="k"/> to the key's list, creating the list on first use.</summary>
    public void Add(T t, K k) => ListMultiMapOps.Add(this, t, k);

    /// <summary>Removes the first element equal to <paramref name="k"/>; drops the key with its last element.</summary>
    public bool Remove(T t, K k) => ListMultiMapOps.Remove(this, t, k);

    /// <summary>A copy of the key's elements in list order; an empty array for an absent key.</summary>
    public K[] GetAll(T t) => ListMultiMapOps.GetAll(this, t);

    /// <summary>The key's first element, or the default of <typeparamref name="K"/>.</summary>
    public K? GetOne(T t) => ListMultiMapOps.GetOne(this, t);

    /// <summary>True when the key is present and its list holds an element equal to <paramref name="k"/>.</summary>
    public bool Contains(T t, K k) => ListMultiMapOps.Contains(this, t, k);
}

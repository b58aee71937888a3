namespace Core;

/// <summary>
/// A hashed one-to-many map: each key holds a list of elements in insertion order (duplicates
/// allowed). A key is present only while its list is non-empty.
/// </summary>
public class UnOrderMultiMap<T, K> : Dictionary<T, List<K>>
    where T : notnull
{
    /// <summary>The key's own list (live), or null when the key is absent.</summary>
    public new List<K>? this[T t] => TryGetValue(t, out var list) ? list : null;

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

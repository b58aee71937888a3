namespace Core;

/// <summary>
/// A hashed one-to-many map whose keys each hold a set of distinct elements. A key is present only
/// while its set is non-empty. <see cref="Count"/> counts elements, not keys.
/// </summary>
public class UnOrderMultiMapSet<T, K> : Dictionary<T, HashSet<K>>
    where T : notnull
{
    /// <summary>
    /// The key's own set (live); for an absent key a fresh set that is not stored, so whatever is
    /// added to it is lost and the key stays absent.
    /// </summary>
    public new HashSet<K> this[T t] => TryGetValue(t, out var set) ? set : [];

    /// <summary>The total number of elements over all sets, counted afresh on each read.</summary>
    public new int Count
    {
        get
        {
            var count = 0;
            foreach (var set in Values)
            {
                count += set.Count;
            }
            return count;
        }
    }

    /// <summary>This map seen as its base dictionary, whose count is the number of keys.</summary>
    public Dictionary<T, HashSet<K>> GetDictionary() => this;

    /// <summary>Adds <paramref name="k"/> to the key's set, creating the set on first use.</summary>
    public void Add(T t, K k)
    {
        if (!TryGetValue(t, out var set))
        {
            set = [];
            Add(t, set);
        }
        set.Add(k);
    }

    /// <summary>Removes <paramref name="k"/> from the key's set; drops the key with its last element.</summary>
    public bool Remove(T t, K k)
    {
        if (!TryGetValue(t, out var set) || !set.Remove(k))
        {
            return false;
        }
        if (set.Count == 0)
        {
            Remove(t);
        }
        return true;
    }

    /// <summary>True when the key is present and its set holds <paramref name="k"/>.</summary>
    public bool Contains(T t, K k) => TryGetValue(t, out var set) && set.Contains(k);
}

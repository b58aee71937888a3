namespace Core;

/// <summary>
/// A one-to-one relation looked up in either direction. Pairs are only added or removed whole; an
/// add that would reuse a key or a value, or that carries a null, is ignored.
/// </summary>
public class DoubleMap<K, V>
    where K : notnull
    where V : notnull
{
    // Invariant: kv holds key -> value exactly when vk holds value -> key.
    private readonly Dictionary<K, V> kv;
    private readonly Dictionary<V, K> vk;

    /// <summary>An empty map.</summary>
    public DoubleMap()
    {
        kv = [];
        vk = [];
    }

    /// <summary>An empty map with room for <paramref name="capacity"/> pairs before it grows.</summary>
    public DoubleMap(int capacity)
    {
        kv = new Dictionary<K, V>(capacity);
        vk = new Dictionary<V, K>(capacity);
    }

    /// <summary>A new list of every key.</summary>
    public List<K> Keys => [.. kv.Keys];

    /// <summary>A new list of every value.</summary>
    public List<V> Values => [.. vk.Keys];

    /// <summary>Calls <paramref name="action"/> for every pair; nothing when it is null. The action must not change the map.</summary>
    public void ForEach(Action<K, V>? action)
    {
        if (action is null)
        {
            return;
        }
        foreach (var key in kv.Keys)
        {
            action(key, kv[key]);
        }
    }

    /// <summary>Adds the pair unless either side is null or already used; never replaces, never fails.</summary>
    public void Add(K key, V value)
    {
        if (key is null || value is null || kv.ContainsKey(key) || vk.ContainsKey(value))
        {
            return;
        }
        kv.Add(key, value);
        vk.Add(value, key);
    }

    /// <summary>The value paired with <paramref name="key"/>, or the default of <typeparamref name="V"/>.</summary>
    public V? GetValueByKey(K key) => key is not null && kv.TryGetValue(key, out var value) ? value : default;

    /// <summary>The key paired with <paramref name="value"/>, or the default of <typeparamref name="K"/>.</summary>
    public K? GetKeyByValue(V value) => value is not null && vk.TryGetValue(value, out var key) ? key : default;

    /// <summary>Removes the pair whose key is <paramref name="key"/>, if any.</summary>
    public void RemoveByKey(K key)
    {
        if (key is not null && kv.Remove(key, out var value))
        {
            vk.Remove(value);
        }
    }

    /// <summary>Removes the pair whose value is <paramref name="value"/>, if any.</summary>
    public void RemoveByValue(V value)
    {
        if (value is not null && vk.Remove(value, out var key))
        {
            kv.Remove(key);
        }
    }

    /// <summary>Removes every pair.</summary>
    public void Clear()
    {
        kv.Clear();
        vk.Clear();
    }

    /// <summary>Whether <paramref name="key"/> is mapped (false for null).</summary>
    public bool ContainsKey(K key) => key is not null && kv.ContainsKey(key);

    /// <summary>Whether <paramref name="value"/> is mapped (false for null).</summary>
    public bool ContainsValue(V value) => value is not null && vk.ContainsKey(value);

    /// <summary>
    /// True when <paramref name="key"/> is a key and <paramref name="value"/> is a value, each tested in its
    /// own direction: they need not be paired with each other.
    /// </summary>
    public bool Contains(K key, V value) => ContainsKey(key) && ContainsValue(value);
}

namespace Quiz.Client.Framework;

/// <summary>Map operations whose rules (first value kept, or replaced) registries and models rely on.</summary>
public static class DictionaryExtension
{
    public static IDictionary<TKey, TValue> AddOrReplace<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue value)
    {
        map[key] = value;
        return map;
    }

    /// <summary>Stores only when the key is absent; a present key keeps its value, silently.</summary>
    public static IDictionary<TKey, TValue> TryAdd<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key, TValue value)
    {
        if (!map.ContainsKey(key))
            map.Add(key, value);
        return map;
    }

    public static IDictionary<TKey, TValue> TryRemove<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key)
    {
        map.Remove(key);
        return map;
    }

    public static TValue? TryGet<TKey, TValue>(this IDictionary<TKey, TValue> map, TKey key) =>
        map.TryGetValue(key, out var value) ? value : default;
}

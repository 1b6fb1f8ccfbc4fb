namespace Tavimo.Desktop.Text;

/// <summary>
/// A bounded map that forgets the least recently used entry first and tells its owner, so GPU
/// textures of captions no longer shown (yesterday's score) are released instead of piling up.
/// </summary>
public sealed class LruCache<TKey, TValue>(int capacity, Action<TValue>? evicted = null) where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> map = [];
    private readonly LinkedList<(TKey Key, TValue Value)> order = new();

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public int Count => map.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (map.TryGetValue(key, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value)
    {
        if (map.Remove(key, out var old))
        {
            order.Remove(old);
            evicted?.Invoke(old.Value.Value);
        }
        map[key] = order.AddFirst((key, value));
        while (map.Count > Capacity)
        {
            var last = order.Last!;
            order.RemoveLast();
            map.Remove(last.Value.Key);
            evicted?.Invoke(last.Value.Value);
        }
    }

    public void Clear()
    {
        foreach (var (_, v) in order) evicted?.Invoke(v);
        order.Clear();
        map.Clear();
    }
}

namespace Tavimo.Desktop.Text;

/// <summary>
/// A bounded map that forgets the least recently used entry first and tells its owner, so GPU
/// textures of captions no longer shown (yesterday's score) are released instead of piling up.
/// Bounded by a number of entries and, with <paramref name="weigh"/>, by their total weight
/// (bytes); the entry just added is kept even when it alone is over the weight budget. The map is
/// sized for the bound at the start and list nodes are reused, so adding and evicting allocate nothing.
/// </summary>
public sealed class LruCache<TKey, TValue>(int capacity, Action<TValue>? evicted = null, Func<TValue, long>? weigh = null, long budget = long.MaxValue) where TKey : notnull
{
    // One more than the bound: an entry is added before the oldest leaves.
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> map = new(Math.Max(0, capacity) + 1);
    private readonly LinkedList<(TKey Key, TValue Value)> order = new();
    private readonly LinkedList<(TKey Key, TValue Value)> spare = new();

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public int Count => map.Count;

    /// <summary>The total weight of the entries held (0 without a weight function).</summary>
    public long Weight { get; private set; }

    public long Budget { get; } = budget > 0 ? budget : throw new ArgumentOutOfRangeException(nameof(budget));

    /// <summary>Makes the list nodes for a full cache now, so that filling it allocates nothing later.</summary>
    public void Reserve()
    {
        for (var n = map.Count + spare.Count; n <= Capacity; n++) spare.AddLast(default((TKey, TValue)));
    }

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
            Forget(old);
        }
        var node = spare.First;
        if (node is null) node = new LinkedListNode<(TKey, TValue)>((key, value));
        else
        {
            spare.Remove(node);
            node.Value = (key, value);
        }
        order.AddFirst(node);
        map[key] = node;
        Weight += weigh?.Invoke(value) ?? 0;
        while (map.Count > Capacity || (Weight > Budget && map.Count > 1)) EvictOldest();
    }

    /// <summary>The least recently used entry, left in place.</summary>
    public bool TryPeekOldest(out TKey key, out TValue value)
    {
        if (order.Last is { } last)
        {
            (key, value) = last.Value;
            return true;
        }
        (key, value) = (default!, default!);
        return false;
    }

    /// <summary>Forgets the least recently used entry and tells the owner, as the bound would.</summary>
    public bool EvictOldest()
    {
        if (order.Last is not { } last) return false;
        order.RemoveLast();
        map.Remove(last.Value.Key);
        Forget(last);
        return true;
    }

    /// <summary>Takes an entry out without telling the owner: it lives on elsewhere.</summary>
    public bool Remove(TKey key, out TValue value)
    {
        if (!map.Remove(key, out var node))
        {
            value = default!;
            return false;
        }
        value = node.Value.Value;
        order.Remove(node);
        Weight -= weigh?.Invoke(value) ?? 0;
        node.Value = default;
        spare.AddLast(node);
        return true;
    }

    private void Forget(LinkedListNode<(TKey Key, TValue Value)> node)
    {
        var value = node.Value.Value;
        node.Value = default;
        spare.AddLast(node);
        Forget(value);
    }

    private void Forget(TValue value)
    {
        Weight -= weigh?.Invoke(value) ?? 0;
        evicted?.Invoke(value);
    }

    public void Clear()
    {
        foreach (var (_, v) in order) evicted?.Invoke(v);
        order.Clear();
        map.Clear();
        Weight = 0;
    }
}

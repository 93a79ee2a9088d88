/*
 * Does the cache's bookkeeping while the public methods hold lockObject. The dictionary and the
 * recency list change together, so each cached key has one node, the most recently used first.
 * Explicit evictions are numbered, and merging a fetched batch compares those numbers with the one
 * noted when its fetch started.
 */
namespace Wevra.Core.Tasks;

public abstract partial class AsyncCacheBase<TKey, TValue>
{
    private bool TryReadLocked(TKey key, out TValue value)
    {
        if (cache.TryGetValue(key, out var entry))
        {
            MoveToFront(entry.ListNode);
            value = entry.Value;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>
    /// Returns whether the value was written; a present key moves to the front even when IsNewer
    /// refuses.
    /// </summary>
    private bool UpdateLocked(TKey key, TValue updated)
    {
        if (cache.TryGetValue(key, out var entry))
        {
            MoveToFront(entry.ListNode);
            if (!IsNewer(entry.Value, updated))
            {
                return false;
            }

            cache[key] = new CacheOptimization(entry.ListNode, updated);
            return true;
        }

        // The first test keeps eviction off an empty list; with a max of 0 the cache still holds
        // the latest single key.
        if (cache.Count > 0 && cache.Count >= max)
        {
            EvictLeastRecentlyUsed();
        }

        Insert(key, updated);
        return true;
    }

    // Evictions counted so far; a fetch started before a key's eviction does not store that key when it lands.
    private long evictions;
    private long allEvictedAt;
    private readonly Dictionary<TKey, long> evictedAt = new();

    private void NoteEvictionLocked(TKey key)
    {
        evictions++;
        // Bounded: past the capacity every older fetch counts as overtaken, which only costs it its store.
        if (evictedAt.Count >= Math.Max(1, max))
        {
            NoteEvictAllLocked();
            return;
        }

        evictedAt[key] = evictions;
    }

    private void NoteEvictAllLocked()
    {
        evictions++;
        allEvictedAt = evictions;
        evictedAt.Clear();
    }

    /// <summary>
    /// A fetch started at 5 is overtaken by an eviction numbered 6; one started afterwards notes 6
    /// itself, and 6 &gt; 6 is false, so it may store.
    /// </summary>
    private bool EvictedSinceLocked(TKey key, long started) =>
        allEvictedAt > started || (evictedAt.TryGetValue(key, out var at) && at > started);

    /// <summary>
    /// Returns the keys actually written: overtaken ones, those refused by IsNewer and those past
    /// capacity are left out. Without fetchStarted no eviction check is made.
    /// </summary>
    private ISet<TKey> UpdateLocked(IReadOnlyDictionary<TKey, TValue>? updates, long? fetchStarted = null)
    {
        var stored = new HashSet<TKey>();
        if (updates is null || updates.Count == 0)
        {
            return stored;
        }

        // Room is made for every update, also for keys already stored; a batch larger than the cache keeps its first
        // capacity's worth.
        if (updates.Count >= max)
        {
            cache.Clear();
            list.Clear();
        }
        else
        {
            // With max 10, 8 entries and 4 updates, two entries go, leaving 6.
            while (cache.Count > 0 && cache.Count > max - updates.Count)
            {
                EvictLeastRecentlyUsed();
            }
        }

        foreach (var (key, value) in updates)
        {
            if (fetchStarted is { } started && EvictedSinceLocked(key, started))
            {
                continue;
            }

            if (!cache.ContainsKey(key) && cache.Count >= max)
            {
                continue;
            }

            if (cache.TryGetValue(key, out var entry))
            {
                MoveToFront(entry.ListNode);
                if (IsNewer(entry.Value, value))
                {
                    cache[key] = new CacheOptimization(entry.ListNode, value);
                    stored.Add(key);
                }
            }
            else
            {
                Insert(key, value);
                stored.Add(key);
            }
        }

        return stored;
    }

    /// <summary>
    /// The key must be absent, or its old node would stay in the list.
    /// </summary>
    private void Insert(TKey key, TValue value) => cache[key] = new CacheOptimization(list.AddFirst(key), value);

    /// <summary>
    /// Needs a non-empty list. This eviction is not numbered, so a running fetch may still store
    /// the dropped key.
    /// </summary>
    private void EvictLeastRecentlyUsed()
    {
        var last = list.Last!;
        list.RemoveLast();
        cache.Remove(last.Value);
    }

    private void MoveToFront(LinkedListNode<TKey> node)
    {
        if (node != list.First)
        {
            list.Remove(node);
            list.AddFirst(node);
        }
    }

    protected readonly record struct CacheOptimization(LinkedListNode<TKey> ListNode, TValue Value);
}

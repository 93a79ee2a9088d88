/*
 * Answers from memory where it can and otherwise calls the subclass's Fetch and merges what comes
 * back. A Get holds lockObject for the lookup, releases it for the fetch and takes it again for
 * the merge, so updates and evictions can happen in between. The eviction count noted before the
 * fetch tells the merge which keys were evicted meanwhile, and IsNewer decides between a stored
 * and an incoming value. GetDirect, Update and the evictions work on the stored entries alone.
 */
using Wevra.Core.Util;

namespace Wevra.Core.Tasks;

/// <summary>
/// A bounded, least-recently-used, thread-safe cache whose misses the subclass loads asynchronously.
/// Fetches run outside the lock and are not shared; their merge goes through <see cref="IsNewer"/>.
/// </summary>
public abstract partial class AsyncCacheBase<TKey, TValue>
    where TKey : notnull
{
    public const int DefaultMax = 1024;

    private readonly int max;
    private readonly Dictionary<TKey, CacheOptimization> cache;
    /// <summary>
    /// Keys by recency, last used first; each cache entry holds its key's node, so moving or
    /// removing it needs no search.
    /// </summary>
    private readonly LinkedList<TKey> list = new();
    private readonly object lockObject = new();

    protected AsyncCacheBase()
        : this(DefaultMax)
    {
    }

    protected AsyncCacheBase(int max)
    {
        this.max = max;
        // A dictionary refuses a negative capacity, so a negative max is raised to 0 here only.
        cache = new Dictionary<TKey, CacheOptimization>(Math.Max(0, max));
    }

    public virtual int Count
    {
        get
        {
            lock (lockObject)
            {
                return cache.Count;
            }
        }
    }

    public virtual Task<Option<TValue>> Get(TKey key)
    {
        lock (lockObject)
        {
            if (TryReadLocked(key, out var stored))
            {
                return Task.FromResult(Option<TValue>.Some(stored));
            }
        }

        long started;
        lock (lockObject)
        {
            // Noted before the fetch starts, so an eviction made while it runs gets a higher
            // number.
            started = evictions;
        }

        return Fetch(key).CallbackOrForwardErrors(fetch =>
        {
            lock (lockObject)
            {
                var fetched = fetch.Result;
                if (fetched.IsEmpty)
                {
                    return Option<TValue>.None();
                }

                // An eviction made while the fetch was out wins: the answer is passed on but not stored.
                if (EvictedSinceLocked(key, started))
                {
                    return fetched;
                }

                UpdateLocked(key, fetched.Value);
                // Read back instead of returning the fetched value: if another caller stored a
                // value meanwhile that IsNewer keeps, that one is the answer. The update above
                // leaves the key present either way.
                return Option<TValue>.Some(cache[key].Value);
            }
        });
    }

    public virtual Task<IReadOnlyDictionary<TKey, TValue>> Get(ISet<TKey> keys)
    {
        var found = new Dictionary<TKey, TValue>();
        HashSet<TKey> missing;
        long started;
        lock (lockObject)
        {
            foreach (var key in keys)
            {
                if (TryReadLocked(key, out var stored))
                {
                    found[key] = stored;
                }
            }

            // An empty key set also ends here, as 0 equals 0, without a fetch.
            if (found.Count == keys.Count)
            {
                return Task.FromResult(ReadOnly(found));
            }

            // Copied, so later changes to the caller's set do not reach the merge.
            missing = new HashSet<TKey>(keys);
            missing.ExceptWith(found.Keys);
            started = evictions;
        }

        return Fetch(missing).CallbackOrForwardErrors(fetch =>
        {
            lock (lockObject)
            {
                // A null result counts as nothing found.
                var fetched = fetch.Result ?? ReadOnly(new Dictionary<TKey, TValue>());
                UpdateLocked(fetched, started);
                foreach (var key in missing)
                {
                    // What the cache could not keep (evicted meanwhile, or past its capacity) is still answered.
                    if (cache.TryGetValue(key, out var entry))
                    {
                        // The cached value goes before the fetched one, and also answers a key
                        // that the fetch did not return but another caller stored meanwhile.
                        found[key] = entry.Value;
                    }
                    else if (fetched.TryGetValue(key, out var value))
                    {
                        found[key] = value;
                    }
                }
            }

            return ReadOnly(found);
        });
    }

    /// <summary>
    /// A miss gives none without fetching; a hit still counts as use and moves the key to the
    /// front.
    /// </summary>
    public virtual Option<TValue> GetDirect(TKey key)
    {
        lock (lockObject)
        {
            return TryReadLocked(key, out var stored) ? Option<TValue>.Some(stored) : Option<TValue>.None();
        }
    }

    public virtual IReadOnlyDictionary<TKey, TValue> GetDirect(ISet<TKey> keys)
    {
        var found = new Dictionary<TKey, TValue>();
        lock (lockObject)
        {
            foreach (var key in keys)
            {
                if (TryReadLocked(key, out var stored))
                {
                    found[key] = stored;
                }
            }
        }

        return ReadOnly(found);
    }

    public virtual bool Update(TKey key, TValue updated)
    {
        lock (lockObject)
        {
            return UpdateLocked(key, updated);
        }
    }

    public virtual ISet<TKey> Update(IReadOnlyDictionary<TKey, TValue>? updates)
    {
        lock (lockObject)
        {
            return UpdateLocked(updates);
        }
    }

    public virtual void Evict(TKey key)
    {
        lock (lockObject)
        {
            if (cache.Remove(key, out var entry))
            {
                list.Remove(entry.ListNode);
            }

            // Noted even when the key was not cached, because a fetch for it may be running and
            // would otherwise store its value after this eviction.
            NoteEvictionLocked(key);
        }
    }

    public virtual void EvictAll()
    {
        lock (lockObject)
        {
            cache.Clear();
            list.Clear();
            // One number overtakes every fetch started earlier, whatever its keys.
            NoteEvictAllLocked();
        }
    }

    private static IReadOnlyDictionary<TKey, TValue> ReadOnly(Dictionary<TKey, TValue> found) => CollectionsUtil.AsReadOnly(found);

    /// <summary>Loads one value; none when it does not exist.</summary>
    public abstract Task<Option<TValue>> Fetch(TKey key);

    /// <summary>Loads several values; keys not found are left out.</summary>
    public abstract Task<IReadOnlyDictionary<TKey, TValue>> Fetch(ISet<TKey> keys);

    /// <summary>Whether <paramref name="other"/> may replace the stored <paramref name="original"/>. Called under the lock.</summary>
    public abstract bool IsNewer(TValue original, TValue other);
}

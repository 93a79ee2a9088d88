namespace Wevra.Core.Util;

/// <summary>
/// A thread-safe load-on-first-use cache holding at most <see cref="Capacity"/> entries; it never evicts.
/// Once full, further keys are loaded on every request until <see cref="Flush"/>.
/// </summary>
public class AutoCache<T1, T2> where T1 : notnull
{
    private readonly Func<T1, T2> _lazyLoadFunc;
    private readonly Dictionary<T1, T2> _cache = new();
    private readonly Lock _lockObj = new();
    private int _cacheCount;

    public AutoCache(Func<T1, T2> lazyLoadFunc, int capacity)
    {
        _lazyLoadFunc = lazyLoadFunc;
        Capacity = capacity;
    }

    public int Capacity { get; }

    public T2 this[T1 key] => GetOrCache(key);

    public T1[] Keys
    {
        get
        {
            lock (_lockObj)
            {
                return _cache.Keys.ToArray();
            }
        }
    }

    public T2[] Values
    {
        get
        {
            lock (_lockObj)
            {
                return _cache.Values.ToArray();
            }
        }
    }

    /// <summary>The cached value, or a freshly loaded one. The load runs under the lock.</summary>
    public T2 GetOrCache(T1 key)
    {
        lock (_lockObj)
        {
            if (_cache.TryGetValue(key, out var cached))
            {
                return cached;
            }
            var value = _lazyLoadFunc(key);
            // The slot is counted only once a value is stored, so a load that throws costs no room.
            if (_cacheCount < Capacity)
            {
                _cache[key] = value;
                _cacheCount++;
            }
            return value;
        }
    }

    public void Flush()
    {
        lock (_lockObj)
        {
            _cache.Clear();
            _cacheCount = 0;
        }
    }
}

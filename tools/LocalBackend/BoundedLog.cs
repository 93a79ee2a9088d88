namespace LocalBackend;

/// <summary>
/// What the server keeps of one kind for tests to read, newest last: at most <see cref="MaxCount"/> entries and about
/// <see cref="MaxBytes"/> of them, the oldest dropped first and counted in <see cref="Dropped"/>, so a flood of
/// requests cannot grow the server without bound. The newest entry is always kept.
/// </summary>
public sealed class BoundedLog<T>
{
    public const int DefaultMaxCount = 10_000;
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly LinkedList<(T Item, long Size)> _items = new();
    private readonly Func<T, long> _sizeOf;
    private int _maxCount;
    private long _maxBytes;
    private long _bytes;
    private long _dropped;

    /// <param name="sizeOf">About how many bytes an entry holds.</param>
    public BoundedLog(Func<T, long> sizeOf, int maxCount = DefaultMaxCount, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _sizeOf = sizeOf;
        _maxCount = maxCount;
        _maxBytes = maxBytes;
    }

    public int MaxCount
    {
        get { lock (_gate) return _maxCount; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_gate)
            {
                _maxCount = value;
                Trim();
            }
        }
    }

    public long MaxBytes
    {
        get { lock (_gate) return _maxBytes; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_gate)
            {
                _maxBytes = value;
                Trim();
            }
        }
    }

    /// <summary>The bytes the kept entries hold.</summary>
    public long Bytes
    {
        get { lock (_gate) return _bytes; }
    }

    public int Count
    {
        get { lock (_gate) return _items.Count; }
    }

    /// <summary>The entries dropped to stay within the bounds since the start (a <see cref="Clear"/> drops none).</summary>
    public long Dropped
    {
        get { lock (_gate) return _dropped; }
    }

    public T? Last
    {
        get { lock (_gate) return _items.Last is { } last ? last.Value.Item : default; }
    }

    public T[] ToArray()
    {
        lock (_gate) return _items.Select(i => i.Item).ToArray();
    }

    public void Add(T item)
    {
        var size = _sizeOf(item);
        lock (_gate)
        {
            _items.AddLast((item, size));
            _bytes += size;
            Trim();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _items.Clear();
            _bytes = 0;
        }
    }

    private void Trim()
    {
        while (_items.Count > 1 && (_items.Count > _maxCount || _bytes > _maxBytes))
        {
            _bytes -= _items.First!.Value.Size;
            _items.RemoveFirst();
            _dropped++;
        }
    }
}

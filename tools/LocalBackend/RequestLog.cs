namespace LocalBackend;

/// <summary>
/// The requests the server keeps for tests to read, newest last: at most <see cref="MaxRequests"/> of them and about
/// <see cref="MaxBytes"/> of their bodies, the oldest dropped first, so a long session does not grow without bound.
/// The newest request is always kept.
/// </summary>
public sealed class RequestLog
{
    public const int DefaultMaxRequests = 10_000;
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly LinkedList<RecordedRequest> _requests = new();
    private int _maxRequests = DefaultMaxRequests;
    private long _maxBytes = DefaultMaxBytes;
    private long _bytes;

    public int MaxRequests
    {
        get { lock (_gate) return _maxRequests; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_gate)
            {
                _maxRequests = value;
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

    /// <summary>The body bytes the kept requests hold.</summary>
    public long Bytes
    {
        get { lock (_gate) return _bytes; }
    }

    public int Count
    {
        get { lock (_gate) return _requests.Count; }
    }

    public RecordedRequest? Last
    {
        get { lock (_gate) return _requests.Last?.Value; }
    }

    public RecordedRequest[] ToArray()
    {
        lock (_gate) return _requests.ToArray();
    }

    public void Add(RecordedRequest request)
    {
        lock (_gate)
        {
            _requests.AddLast(request);
            _bytes += SizeOf(request);
            Trim();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _requests.Clear();
            _bytes = 0;
        }
    }

    private void Trim()
    {
        while (_requests.Count > 1 && (_requests.Count > _maxRequests || _bytes > _maxBytes))
        {
            _bytes -= SizeOf(_requests.First!.Value);
            _requests.RemoveFirst();
        }
    }

    // A decoded body that is the wire body counts once.
    private static long SizeOf(RecordedRequest request) =>
        request.RawBody.LongLength + (ReferenceEquals(request.Body, request.RawBody) ? 0 : request.Body.LongLength);
}

namespace LocalBackend;

/// <summary>
/// The requests the server keeps for tests to read, newest last: at most <see cref="MaxRequests"/> of them and about
/// <see cref="MaxBytes"/> of their bodies, the oldest dropped first (counted in <see cref="Dropped"/>), so a
/// long session does not grow without bound. The newest request is always kept.
/// </summary>
public sealed class RequestLog
{
    public const int DefaultMaxRequests = 10_000;
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private readonly BoundedLog<RecordedRequest> _requests = new(SizeOf, DefaultMaxRequests, DefaultMaxBytes);

    public int MaxRequests
    {
        get => _requests.MaxCount;
        set => _requests.MaxCount = value;
    }

    public long MaxBytes
    {
        get => _requests.MaxBytes;
        set => _requests.MaxBytes = value;
    }

    /// <summary>The bytes the kept requests hold.</summary>
    public long Bytes => _requests.Bytes;

    public int Count => _requests.Count;

    /// <summary>The requests dropped to stay within the bounds.</summary>
    public long Dropped => _requests.Dropped;

    public RecordedRequest? Last => _requests.Last;

    public RecordedRequest[] ToArray() => _requests.ToArray();

    public void Add(RecordedRequest request) => _requests.Add(request);

    public void Clear() => _requests.Clear();

    // A decoded body that is the wire body counts once.
    private static long SizeOf(RecordedRequest request) =>
        request.RawBody.LongLength + (ReferenceEquals(request.Body, request.RawBody) ? 0 : request.Body.LongLength);
}

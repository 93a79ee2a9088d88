using System.Diagnostics;
using System.Net.Http.Headers;

namespace Platform.Engine.Web;

/// <summary>
/// The engine's web request: one exchange over HTTP(S) through a shared client, or one read of a
/// packaged file. Done, status, headers and error are set as soon as the exchange ends, on whatever
/// thread it ends; nothing waits for a frame.
/// </summary>
public sealed partial class EngineHttpRequest : IDisposable
{
    private const double MaxTimerMilliseconds = uint.MaxValue - 1d;
    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly CancellationTokenSource _abort = new();
    private CancellationTokenSource? _timeout;
    private TimeSpan _limit;
    private long _sentAt;
    private Dictionary<string, string>? _responseHeaders;
    private string? _error;
    private long _responseCode;
    private float _uploadProgress;
    private float _downloadProgress;
    private volatile bool _isDone;
    private bool _sent;
    private bool _disposed;
    private Action? _whenDone;

    public EngineHttpRequest(string url, string method)
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
        StreamingAssetsFolder = WorldStreamingAssetsFolder();
    }

    public string Url { get; }

    public string Method { get; }

    public RawUpload? Upload { get; set; }

    public BufferedDownload? Download { get; set; }

    /// <summary>Where bare paths and file URLs are served from; the world's folder by default.</summary>
    public string? StreamingAssetsFolder { get; set; }

    /// <summary>Whole seconds the exchange may take; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>How long one timeout second lasts; tests shorten it.</summary>
    internal TimeSpan SecondLength { get; set; } = TimeSpan.FromSeconds(1);

    public bool IsDone => _isDone;

    public long ResponseCode
    {
        get { lock (_gate) { return _responseCode; } }
    }

    public string? Error
    {
        get { lock (_gate) { return _error; } }
    }

    public float UploadProgress
    {
        get { lock (_gate) { return _uploadProgress; } }
    }

    public float DownloadProgress
    {
        get { lock (_gate) { return _downloadProgress; } }
    }

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A header needs a name.", nameof(name));
        }

        // A line break would end the header and start another on the wire; the value is not repeated here.
        if (HeaderText.Breaks(name) || HeaderText.Breaks(value))
        {
            throw new ArgumentException("The header " + HeaderText.Printable(name) + " holds CR, LF or NUL.", HeaderText.Breaks(name) ? nameof(name) : nameof(value));
        }

        lock (_gate)
        {
            if (_sent)
            {
                throw new InvalidOperationException("Headers cannot change once the request was sent.");
            }

            _requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        }
    }

    /// <summary>The headers of the answer, or null before one arrived.</summary>
    public Dictionary<string, string>? GetResponseHeaders()
    {
        lock (_gate)
        {
            return _responseHeaders == null ? null : new Dictionary<string, string>(_responseHeaders);
        }
    }

    /// <summary>Starts the exchange; it runs on its own and sets <see cref="IsDone"/> when it ends.</summary>
    public void Send()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                throw new ObjectDisposedException(nameof(EngineHttpRequest));
            }

            if (_sent)
            {
                throw new InvalidOperationException("A request is sent once.");
            }

            _sent = true;
        }

        if (StreamingAssetsLocation.IsFileLocation(Url))
        {
            ReadFile();
            return;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Finish(TransportErrors.BadUrl);
            return;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Finish(TransportErrors.UnsupportedUrl);
            return;
        }

        CancellationToken token;
        lock (_gate)
        {
            _timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            // A limit longer than a timer can hold is no limit, as on the device, rather than a fault.
            if (TimeoutSeconds > 0 && SecondLength.TotalMilliseconds * TimeoutSeconds <= MaxTimerMilliseconds)
            {
                _limit = SecondLength * TimeoutSeconds;
                _sentAt = Stopwatch.GetTimestamp();
                _timeout.CancelAfter(_limit);
            }

            token = _timeout.Token;
        }

        // Started on the caller's thread, not through the thread pool: the exchange's first steps (a pooled
        // connection, the request handed to the socket) wait for nothing, and its first wait moves the rest off this
        // thread; a hop to a pool thread first added its wake-up, about 20-30 us, to every request.
        _ = ExchangeAsync(uri, token);
    }

    /// <summary>Aborts an exchange in flight; the request then reports "Request aborted".</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _abort.Cancel();
        if (_sent)
        {
            Finish(TransportErrors.Aborted);
        }
    }

    private void ReadFile()
    {
        var path = StreamingAssetsLocation.Resolve(Url, StreamingAssetsFolder);
        byte[] data;
        try
        {
#pragma warning disable RS0030 // a file of the streaming-assets folder, packaged with the application: no data folder file
            data = path != null && File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException(Url);
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _responseCode = 404;
            }

            Finish(TransportErrors.FileNotFound);
            return;
        }

        Download?.Replace(data);
        lock (_gate)
        {
            _responseCode = 200;
            _uploadProgress = 1;
            _downloadProgress = 1;
            _responseHeaders = new Dictionary<string, string> { ["Content-Length"] = data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        }

        Finish(null);
    }

    /// <summary>
    /// Runs the action once the exchange has ended, on the thread that ends it (at once, on this thread, when it has
    /// already ended). For a caller that can no longer wait for a frame to see <see cref="IsDone"/>.
    /// </summary>
    public void WhenDone(Action action)
    {
        lock (_gate)
        {
            if (!_isDone)
            {
                _whenDone += action;
                return;
            }
        }

        action();
    }

    /// <summary>Sets the outcome once; later calls (a late abort, say) change nothing.</summary>
    private void Finish(string? error)
    {
        Action? whenDone;
        lock (_gate)
        {
            if (_isDone)
            {
                return;
            }

            _error = error;
            if (error == null)
            {
                _downloadProgress = 1;
                _uploadProgress = 1;
            }

            _isDone = true;
            whenDone = _whenDone;
            _whenDone = null;
        }

        whenDone?.Invoke();
    }

    // The world's folder is a main-thread fact; a request made elsewhere names its folder itself.
    private static string? WorldStreamingAssetsFolder()
    {
        var world = EngineWorld.Current;
        return world != null && world.IsMainThread && !world.IsDisposed ? world.App.StreamingAssetsFolder : null;
    }

    private static void CopyHeaders(HttpHeaders headers, Dictionary<string, string> into)
    {
        foreach (var header in headers)
        {
            into[header.Key] = string.Join(", ", header.Value);
        }
    }
}

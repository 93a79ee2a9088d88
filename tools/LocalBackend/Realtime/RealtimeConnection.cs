using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace LocalBackend.Realtime;

/// <summary>
/// One accepted connection: its socket, the session it established, and a bounded send queue that one writer empties.
/// Whoever writes only queues, so no caller waits on this peer's socket; a peer that lets the queue pass its bound, or
/// does not take a write within the time-out, is closed.
/// </summary>
internal sealed class RealtimeConnection : IDisposable
{
    private readonly object _gate = new();
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly RealtimeServer _server;
    private readonly Channel<Outgoing> _queue = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private long _queuedBytes;
    private int _queuedLines;
    private long _lastActivity;
    private bool _disposed;

    public RealtimeConnection(TcpClient client, RealtimeServer server)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        _server = server;
        Touch();
        _ = WriteLoopAsync();
    }

    public NetworkStream Stream => _stream;

    public RealtimeSession? Session { get; set; }

    /// <summary>The session token the session was established with; it ends with the token.</summary>
    public string? SessionToken { get; set; }

    /// <summary>When <see cref="SessionToken"/> expires, in Unix seconds by the identity store's clock.</summary>
    public long SessionExpiresAt { get; set; }

    /// <summary>Set once the connection is closing: nothing more is queued or answered.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Lines read before a session was established.</summary>
    public int LinesWithoutSession { get; set; }

    /// <summary>Error lines answered to this connection's commands.</summary>
    public int ErrorsAnswered { get; set; }

    /// <summary>When a line last went either way, by the server's clock.</summary>
    public DateTimeOffset LastActivity => new(Interlocked.Read(ref _lastActivity), TimeSpan.Zero);

    public void Touch() => Interlocked.Exchange(ref _lastActivity, _server.Clock.GetUtcNow().UtcTicks);

    /// <summary>
    /// Queues the line and its LF; with a split, the two halves go out apart, the second after the pause. False when
    /// the connection is closed, or this line overflowed its queue and closed it.
    /// </summary>
    public bool WriteLine(string line, TimeSpan? split = null) => Queue(Encoding.UTF8.GetBytes(line + "\n"), split);

    public bool WriteBytes(byte[] bytes) => Queue(bytes, null);

    /// <summary>Sends what is queued, then closes; with <paramref name="abort"/>, closes at once and drops the queue.</summary>
    public void Close(bool abort = false)
    {
        lock (_gate)
        {
            IsClosed = true;
            _queue.Writer.TryComplete();
        }

        if (abort) Dispose();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            IsClosed = true;
            _queue.Writer.TryComplete();
            if (_disposed) return;
            _disposed = true;
        }

        _client.Dispose();
    }

    private bool Queue(byte[] bytes, TimeSpan? split)
    {
        bool overflow;
        lock (_gate)
        {
            if (IsClosed) return false;
            _queuedBytes += bytes.Length;
            _queuedLines++;
            overflow = _queuedBytes > _server.SendQueueBytes || _queuedLines > _server.SendQueueLines;
            if (!overflow) _queue.Writer.TryWrite(new Outgoing(bytes, split));
        }

        if (overflow) _server.Drop(this);
        return !overflow;
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var item in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                var last = 0;
                if (item.Split is { } pause && item.Bytes.Length >= 2)
                {
                    last = item.Bytes.Length / 2;
                    await WriteAsync(item.Bytes.AsMemory(0, last)).ConfigureAwait(false);
                    await Task.Delay(pause, _server.Stopping).ConfigureAwait(false);
                }

                // The line leaves the count as its last bytes go to the socket, not once the write returns: the peer may
                // read it before this loop runs again, and a line it has read must not count against its queue.
                lock (_gate)
                {
                    _queuedBytes -= item.Bytes.Length;
                    _queuedLines--;
                }

                await WriteAsync(item.Bytes.AsMemory(last)).ConfigureAwait(false);
                _server.LineWritten?.Invoke();
                Touch();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or OperationCanceledException or TimeoutException)
        {
            // The peer went away or did not take the write in time.
            _server.Drop(this);
        }
        finally
        {
            Dispose();
        }
    }

    // The wait, not the socket, carries the time-out: closing the socket afterwards ends a send that is still pending,
    // whose failure is then observed here rather than reported to the host as lost.
    private async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        var write = _stream.WriteAsync(bytes, _server.Stopping).AsTask();
        try
        {
            await write.WaitAsync(_server.WriteTimeout, _server.Stopping).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            _ = write.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            throw;
        }
    }

    private readonly record struct Outgoing(byte[] Bytes, TimeSpan? Split);
}

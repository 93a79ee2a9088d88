using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LocalBackend.Identity;

namespace LocalBackend.Realtime;

/// <summary>
/// The realtime server on a loopback TCP port: command lines ending in CR LF in, lines ending in LF out. It answers
/// "5 session access_token:nat|{snid}|{app}|{token} cid:{client}" against the identity store's live session tokens and
/// "5 ping" with "pong"; publishing pushes "ipub" lines to the sessions. A session is its token's app and player, and
/// ends when the token is refreshed or expires. Tests script it: silence, split lines, raw
/// bytes, error lines and closed connections. The received lines are kept, the newest within <see cref="ReceivedKept"/>'s
/// bounds. It stays bounded under a flood: a connection gets <see cref="LinesBeforeSession"/> lines to establish a
/// session, at most <see cref="ErrorAnswersPerConnection"/> error answers, a send queue of <see cref="SendQueueBytes"/>
/// and <see cref="SendQueueLines"/> with a <see cref="WriteTimeout"/>, and is closed after three
/// <see cref="KeepAliveInterval"/>s without a line either way.
/// </summary>
public sealed partial class RealtimeServer : IDisposable
{
    /// <summary>The longest command line read; a longer one closes the connection.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Lines a connection may send before it has a session; the next one closes it.</summary>
    public const int LinesBeforeSession = 5;

    /// <summary>Error lines answered to one connection's commands; later errors go unanswered.</summary>
    public const int ErrorAnswersPerConnection = 3;

    /// <summary>How many keep-alive intervals without a line close a connection (three missed pings).</summary>
    public const int MissedPingsBeforeClose = 3;

    private readonly object _gate = new();
    private readonly object _sessionGate = new();
    private readonly IdentityStore _store;
    private readonly List<RealtimeConnection> _connections = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private int _accepted;
    private long _dropped;
    private long _sendQueueBytes = 4L * 1024 * 1024;
    private int _sendQueueLines = 1000;
    private TimeSpan _writeTimeout = TimeSpan.FromSeconds(10);
    private TimeSpan _keepAliveInterval = TimeSpan.FromSeconds(10);

    public RealtimeServer(IdentityStore store)
    {
        _store = store;
        _store.TokenEnded += EndSessionsOf;
    }

    public string Host => "127.0.0.1";

    public int Port { get; private set; }

    /// <summary>When set, lines are read and kept but nothing is answered (as it stood when the line arrived).</summary>
    public bool Silent { get; set; }

    /// <summary>When set, every line written goes out in two halves this far apart.</summary>
    public TimeSpan? SplitLines { get; set; }

    /// <summary>A test seam: runs on a connection's writer after each line it sent, before the writer takes the next.</summary>
    public Action? LineWritten { get; set; }

    /// <summary>Raised on the connection's thread with each command line, after it is kept.</summary>
    public event Action<string>? LineReceived;

    /// <summary>The newest command lines received, CR and LF removed, oldest first.</summary>
    public IReadOnlyList<string> Received => ReceivedKept.ToArray();

    /// <summary>The received lines kept, with their bounds and the count dropped.</summary>
    public BoundedLog<string> ReceivedKept { get; } = new(line => 24 + 2L * line.Length);

    /// <summary>The clock that dates each connection's last line; a test may step it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The bytes one connection may have waiting to be sent (4 MiB, room for the longest line a client reads); past them it is closed.</summary>
    public long SendQueueBytes
    {
        get => Interlocked.Read(ref _sendQueueBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref _sendQueueBytes, value);
        }
    }

    /// <summary>The lines one connection may have waiting to be sent; past them it is closed.</summary>
    public int SendQueueLines
    {
        get => Volatile.Read(ref _sendQueueLines);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _sendQueueLines, value);
        }
    }

    /// <summary>How long one write to a connection may take before it is closed.</summary>
    public TimeSpan WriteTimeout
    {
        get { lock (_gate) return _writeTimeout; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            lock (_gate) _writeTimeout = value;
        }
    }

    /// <summary>The client's ping interval; <see cref="MissedPingsBeforeClose"/> of them without a line close a connection.</summary>
    public TimeSpan KeepAliveInterval
    {
        get { lock (_gate) return _keepAliveInterval; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            lock (_gate) _keepAliveInterval = value;
        }
    }

    /// <summary>Open connections closed because they did not take what was sent to them (queue full, write timed out or failed).</summary>
    public long DroppedConnectionCount => Interlocked.Read(ref _dropped);

    internal CancellationToken Stopping => _stopping.Token;

    /// <summary>Connections accepted since the start, closed ones included.</summary>
    public int AcceptedCount
    {
        get { lock (_gate) return _accepted; }
    }

    public int OpenConnectionCount
    {
        get { lock (_gate) return _connections.Count; }
    }

    /// <summary>The sessions of the open connections.</summary>
    public IReadOnlyList<RealtimeSession> Sessions
    {
        get { lock (_gate) return _connections.Select(c => c.Session).OfType<RealtimeSession>().ToArray(); }
    }

    public void Start(int port = 0)
    {
        if (_listener is not null) throw new InvalidOperationException("The realtime server is already running.");
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _listener = listener;
        _ = AcceptLoopAsync(listener);
        _ = SweepIdleAsync();
    }

    public void Stop()
    {
        var listener = _listener;
        if (listener is null) return;
        _listener = null;
        _stopping.Cancel();
        listener.Stop();
        CloseAll();
    }

    public void Dispose()
    {
        _store.TokenEnded -= EndSessionsOf;
        Stop();
        _stopping.Dispose();
    }

    /// <summary>Writes the line (LF added) to every open connection.</summary>
    public void SendToAll(string line)
    {
        foreach (var connection in Open()) connection.WriteLine(line, SplitLines);
    }

    /// <summary>Writes the bytes as they are to every open connection.</summary>
    public void SendBytesToAll(byte[] bytes)
    {
        foreach (var connection in Open()) connection.WriteBytes(bytes);
    }

    /// <summary>An "isys" line to every open connection; with close set, the connections are closed after it.</summary>
    public void SendErrorToAll(bool close, int code, string message, string? command = null, string? payload = null)
    {
        foreach (var connection in Open())
        {
            connection.WriteLine(ErrorLine(close, code, message, command, payload), SplitLines);
            if (close) Close(connection);
        }
    }

    /// <summary>Closes every open connection from the server's side.</summary>
    public void CloseAll()
    {
        foreach (var connection in Open()) Close(connection);
    }

    /// <summary>Pushes "ipub type:{type} msg:{message}" to each session of the player; the number of sessions whose queue took it.</summary>
    public int PublishToPlayer(long playerId, string type, string message) =>
        Publish(s => s.PlayerId == playerId, type, message);

    /// <summary>Pushes to every session of the app; the number of sessions whose queue took it.</summary>
    public int PublishToApp(string appId, string type, string message) =>
        Publish(s => s.AppId == appId, type, message);

    private int Publish(Func<RealtimeSession, bool> to, string type, string message)
    {
        var reached = 0;
        var now = _store.Clock.GetUtcNow().ToUnixTimeSeconds();
        foreach (var connection in Open())
        {
            if (connection.Session is not { } session || !to(session)) continue;
            if (connection.SessionExpiresAt <= now)
            {
                Close(connection);
                continue;
            }

            if (connection.WriteLine("ipub type:" + type + " msg:" + message, SplitLines)) reached++;
        }

        return reached;
    }

    /// <summary>Closes the sessions of a token that ended; their clients come back with the token that replaced it.</summary>
    private void EndSessionsOf(string token)
    {
        RealtimeConnection[] ended;
        lock (_gate) ended = _connections.Where(c => c.SessionToken == token).ToArray();
        foreach (var connection in ended) Close(connection);
    }

    private RealtimeConnection[] Open()
    {
        lock (_gate) return _connections.ToArray();
    }

    /// <summary>Takes the connection out; what is queued for it is still sent, unless <paramref name="abort"/>.</summary>
    private void Close(RealtimeConnection connection, bool abort = false)
    {
        lock (_gate) _connections.Remove(connection);
        connection.Close(abort);
    }

    /// <summary>Closes a connection that does not take what is sent to it.</summary>
    internal void Drop(RealtimeConnection connection)
    {
        bool wasOpen;
        lock (_gate) wasOpen = _connections.Remove(connection);
        if (wasOpen) Interlocked.Increment(ref _dropped);
        connection.Close(abort: true);
    }

    // Dated by the clock, woken by real time: a test that steps the clock sees the sweep within a fraction of a second.
    private async Task SweepIdleAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            var interval = KeepAliveInterval;
            try
            {
                await Task.Delay(TimeSpan.FromTicks(Math.Clamp(interval.Ticks / 4, TimeSpan.TicksPerMillisecond * 10, TimeSpan.TicksPerSecond)),
                    _stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }

            var now = Clock.GetUtcNow();
            var tokenNow = _store.Clock.GetUtcNow().ToUnixTimeSeconds();
            foreach (var connection in Open())
            {
                if (now - connection.LastActivity > interval * MissedPingsBeforeClose || connection.Session is not null && connection.SessionExpiresAt <= tokenNow)
                {
                    Close(connection);
                }
            }
        }
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            var connection = new RealtimeConnection(client, this);
            lock (_gate)
            {
                _connections.Add(connection);
                _accepted++;
            }

            // Not on this loop: a connection whose first line is already there would be answered here, and any wait
            // in its answer (the store's lock, another session's judging) would hold off every new connection.
            _ = Task.Run(() => ReadLoopAsync(connection));
        }
    }

    private static string ErrorLine(bool close, int code, string message, string? command, string? payload)
    {
        var error = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["errorCode"] = code,
            ["errorMessage"] = message,
            ["cmd"] = command,
            ["payload"] = payload,
        });
        return "isys close:" + (close ? "1" : "0") + " error:" + error;
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}

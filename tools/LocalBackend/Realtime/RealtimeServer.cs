using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LocalBackend.Identity;

namespace LocalBackend.Realtime;

/// <summary>
/// The realtime server on a loopback TCP port: command lines ending in CR LF in, lines ending in LF out. It answers
/// "5 session access_token:nat|{snid}|{app}|{token} cid:{client}" against the identity store's live session tokens and
/// "5 ping" with "pong"; publishing pushes "ipub" lines to the sessions. Tests script it: silence, split lines, raw
/// bytes, error lines and closed connections. Every received line is kept.
/// </summary>
public sealed partial class RealtimeServer : IDisposable
{
    /// <summary>The longest command line read; a longer one closes the connection.</summary>
    public const int MaxLineBytes = 64 * 1024;

    private readonly object _gate = new();
    private readonly IdentityStore _store;
    private readonly List<RealtimeConnection> _connections = new();
    private readonly List<string> _received = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private int _accepted;

    public RealtimeServer(IdentityStore store)
    {
        _store = store;
    }

    public string Host => "127.0.0.1";

    public int Port { get; private set; }

    /// <summary>When set, lines are read and kept but nothing is answered.</summary>
    public bool Silent { get; set; }

    /// <summary>When set, every line written goes out in two halves this far apart.</summary>
    public TimeSpan? SplitLines { get; set; }

    /// <summary>Raised on the connection's thread with each command line, after it is kept.</summary>
    public event Action<string>? LineReceived;

    /// <summary>The command lines received so far, CR and LF removed, oldest first.</summary>
    public IReadOnlyList<string> Received
    {
        get { lock (_gate) return _received.ToArray(); }
    }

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

    /// <summary>Pushes "ipub type:{type} msg:{message}" to each session of the player; the number of sessions reached.</summary>
    public int PublishToPlayer(long playerId, string type, string message) =>
        Publish(s => s.PlayerId == playerId, type, message);

    /// <summary>Pushes to every session of the app; the number of sessions reached.</summary>
    public int PublishToApp(string appId, string type, string message) =>
        Publish(s => s.AppId == appId, type, message);

    private int Publish(Func<RealtimeSession, bool> to, string type, string message)
    {
        var reached = 0;
        foreach (var connection in Open())
        {
            if (connection.Session is not { } session || !to(session)) continue;
            connection.WriteLine("ipub type:" + type + " msg:" + message, SplitLines);
            reached++;
        }

        return reached;
    }

    private RealtimeConnection[] Open()
    {
        lock (_gate) return _connections.ToArray();
    }

    private void Close(RealtimeConnection connection)
    {
        lock (_gate) _connections.Remove(connection);
        connection.Dispose();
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

            var connection = new RealtimeConnection(client);
            lock (_gate)
            {
                _connections.Add(connection);
                _accepted++;
            }

            _ = ReadLoopAsync(connection);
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

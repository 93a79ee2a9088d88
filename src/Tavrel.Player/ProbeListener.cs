using System.Net;
using System.Net.Sockets;

namespace Tavrel.Player;

/// <summary>
/// The network status probe's peer on 127.0.0.1: it takes each connection and closes it, as a reachable host's
/// port does, so the kit's probe never leaves this machine.
/// </summary>
public sealed class ProbeListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    private ProbeListener()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Accept();
    }

    /// <summary>The address the probe is pointed at.</summary>
    public static string Host => IPAddress.Loopback.ToString();

    public int Port { get; }

    public static ProbeListener Start() => new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }
}

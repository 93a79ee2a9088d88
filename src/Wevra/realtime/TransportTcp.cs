using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using SocketTransport = Wevra.Core.Net.TransportBase;
using SocketTransportFactory = Wevra.Core.Net.TransportFactoryBase;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>
/// The realtime transport over one TCP connection at a time: each outgoing message is one line ending in CR LF, and
/// the incoming bytes are cut into lines at each LF and decoded as UTF-8. Socket completions run on worker threads;
/// the events reach listeners through the dispatcher.
/// </summary>
public partial class TransportTcp : TransportCommon
{
    public const string EncoderDelimiter = "\r\n";
    public const byte DecoderDelimiter = 10;

    /// <summary>The longest line kept; a longer one drops the connection rather than growing without bound.</summary>
    public const int MaxLineBytes = 1 << 20;

    private const string LineBreakPreconditionDetailsText = "A message holding CR or LF is not sent: a command is one line.";
    private new const string objectIsDisposedPreconditionDetailsText = "TransportTcp object is disposed. {0}:\"{1}\"";

    private readonly SocketTransportFactory? transportFactory;
    private readonly int bufferSize;
    private readonly string host = string.Empty;
    private readonly int port;
    private volatile SocketTransport? socket;
    private byte[]? buffer;
    private bool isDisposed;

    public TransportTcp(SocketTransportFactory? transportFactoryBase, ThreadDispatcherBase? threadDispatcher, VroonSettings? settings)
        : base(threadDispatcher, settings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(threadDispatcher, objectNullPreconditionDetailsText, "threadDispatcher", "TransportTcp");
        checks.NotNull(settings, objectNullPreconditionDetailsText, "settings", "TransportTcp");
        checks.NotNull(transportFactoryBase, objectNullPreconditionDetailsText, "transportFactoryBase", "TransportTcp");
        if (!checks.IsSuccessful) return;
        transportFactory = transportFactoryBase;
        bufferSize = settings!.TransportBufferSize;
        buffer = new byte[bufferSize];
        lineBytes = new byte[2 * bufferSize];
        port = settings.Port;
        host = settings.Host;
    }

    public override bool Connect()
    {
        if (!Preconditions.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Method", "Connect")) return false;
        if (!TransitionState(State.Disconnected, State.Connecting)) return false;
        try
        {
            // The unterminated bytes of an earlier connection are no part of this one.
            lineLength = 0;
            var created = transportFactory!.CreateTransport();
            socket = created;
            connectionStart = DateTime.UtcNow;
            created.Connect(host, port).Callback(t => OnBeginConnect(created));
            return true;
        }
        catch (Exception e)
        {
            Log<TransportTcp>.Error(e, "Failed to connect");
            Disconnect();
            return false;
        }
    }

    public override bool Reconnect()
    {
        if (!Preconditions.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Method", "Reconnect")) return false;
        return Connect();
    }

    public override void Disconnect()
    {
        if (isDisposed) return;
        Disconnect(socket);
    }

    public override void Send(string msg)
    {
        if (!Preconditions.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Method", "Send")) return;
        // The line break is the command separator: a message holding one would go out as several commands.
        if (!Preconditions.False(msg is not null && msg.AsSpan().IndexOfAny('\r', '\n') >= 0, LineBreakPreconditionDetailsText)) return;
        var live = socket;
        if (CurrentState != State.Connected || live is not { Connected: true })
        {
            Log<TransportTcp>.Warn("Attempting to send a message while disconnected.");
            return;
        }

        try
        {
            live.Write(msg + EncoderDelimiter).Callback(t => SendCallback(live, t));
        }
        catch (Exception e)
        {
            Log<TransportTcp>.Error(e, "Failed to begin send");
            Disconnect(live);
        }
    }

    /// <summary>Not called by the client: a disconnect that skips the graceful checks.</summary>
    public void BeginDisconnect()
    {
        TransitionState(State.Connected, State.Disconnecting);
        Cleanup();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (isDisposed || !disposing) return;
        isDisposed = true;
        buffer = null;
    }

    protected override void Cleanup()
    {
        lock (stateLock) Cleanup(socket);
    }

    /// <summary>
    /// Closes the connection if it is still the one in hand. The caller and a socket's thread (a read or write that
    /// ended) may both close it: the one that finds the state already moved leaves it to the other's cleanup, and one
    /// that comes after the connection was replaced leaves the newer one alone.
    /// </summary>
    private void Disconnect(SocketTransport? of)
    {
        State current;
        bool graceful;
        lock (stateLock)
        {
            if (!ReferenceEquals(socket, of))
            {
                Log<TransportTcp>.Debug("A connection to {0}:{1} ended after it was closed", host, port);
                return;
            }

            current = CurrentState;
            graceful = current == State.Connected && of is { Connected: true };
            // The socket's own thread may have closed it while it was looked at: nothing is left to do.
            if (graceful && !TryTransitionState(State.Connected, State.Disconnecting)) return;
        }

        if (graceful)
        {
            Log<TransportTcp>.Debug("Gracefully disconnecting from {0}:{1}", host, port);
            Cleanup(of);
        }
        else if (current == State.Disconnected)
        {
            Log<TransportTcp>.Info("Attempted to disconnect while already disconnected");
        }
        else
        {
            Log<TransportTcp>.Warn("Forcibly disconnecting from {0}:{1}", host, port);
            Cleanup(of);
        }
    }

    private void Cleanup(SocketTransport? of)
    {
        lock (stateLock)
        {
            if (!ReferenceEquals(socket, of)) return;
            if (of is not null)
            {
                try
                {
                    of.Dispose();
                }
                catch (Exception e)
                {
                    Log<TransportTcp>.Error(e, "Error cleanup the socket");
                }

                socket = null;
            }

            ForceState(State.Disconnected);
        }
    }

    private void OnBeginConnect(SocketTransport connecting)
    {
        try
        {
            // A connect that ends after its socket was cleaned up (the connection closed while connecting, or replaced
            // by a newer one) has nothing left to do: the cleanup already moved the state, and moving it again would
            // only refuse the transition or take a newer connect's state.
            var current = socket;
            if (current is null || !ReferenceEquals(current, connecting))
            {
                Log<TransportTcp>.Debug("A connect to {0}:{1} ended after its connection was closed", host, port);
                return;
            }

            if (!current.Connected)
            {
                Log<TransportTcp>.Info("Connection to {0}:{1} failed", host, port);
                Cleanup(connecting);
            }
            else if (TransitionState(State.Connecting, State.Connected))
            {
                Log<TransportTcp>.Debug("Connected to {0}:{1} in {2}ms", host, port, (DateTime.UtcNow - connectionStart).TotalMilliseconds);
                BeginReceive(current);
            }
            else
            {
                Log<TransportTcp>.Debug("Aborting connection due to invalid state transition");
                Cleanup(connecting);
            }
        }
        catch (Exception e)
        {
            Log<TransportTcp>.Error(e, "OnBeginConnect exception");
            Disconnect(connecting);
        }
    }

    private void SendCallback(SocketTransport writing, Task<Core.Util.Result> task)
    {
        try
        {
            if (task.IsCompletedSuccessfully && task.Result.IsSuccessful) return;
            if (!ReferenceEquals(socket, writing))
            {
                // A write the closing of its connection cut short: the connection in hand, if any, is another.
                Log<TransportTcp>.Debug("A write to {0}:{1} ended after its connection was closed", host, port);
                _ = task.Exception;
            }
            else if (task.IsFaulted)
            {
                Log<TransportTcp>.Error(task.Exception, "Write Failed due to exception. Disconnecting.");
                Disconnect(writing);
            }
            else if (task.IsCanceled)
            {
                Log<TransportTcp>.Info("Write canceled.");
            }
            else
            {
                Log<TransportTcp>.Error("Write failed : {0}", task.Result.ErrorInfo?.Message);
                Disconnect(writing);
            }
        }
        catch (Exception e)
        {
            Log<TransportTcp>.Error(e, "Failed to send data");
            Disconnect(writing);
        }
    }
}

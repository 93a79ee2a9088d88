using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>
/// The realtime channel's client over the line transport: authenticates a session with one command, answers the
/// server's lines, hands pushed messages to the handler of their type, and keeps the connection alive and brings it
/// back (the keep-alive half). Everything runs on the main thread: the dispatcher delivers the transport's events there.
/// </summary>
public partial class VroonClient : VroonClientBase
{
    public const char CommandFieldSeparator = ' ';

    private const string objectIsDisposedPreconditionDetailsText = "VroonClient object is disposed. {0}:\"{1}\"";
    private const string objectNullPreconditionDetailsText = "Object:\"{0}\" in method:\"{1}\"";
    private const string incorrectTransportStatePreconditionDetailsText = "Transport's state was \"{0}\" but expected \"{1}\"";
    private const string SessionCommandPrefix = "5 session access_token:";
    private const string SessionCommandClientId = " cid:";
    private const string RedactedText = "<redacted>";

    private readonly TaskCompletionSource<bool> waitForSessionCompletionSource = new();
    private readonly Dictionary<string, Action<string>> handlers = new();
    private readonly HashSet<string> handlersReportedError = new();
    private readonly TransportBase? transport;
    private readonly VroonSettings? settings;
    private readonly IHeartBeat? heartBeat;
    private string? accessToken;
    private bool isAuthenticated;
    private bool isDisposed;

    public VroonClient(TransportBase? transport, ThreadDispatcherBase? threadDispatcher, VroonSettings? settings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(transport, objectNullPreconditionDetailsText, "transport", "VroonClient");
        checks.NotNull(threadDispatcher, objectNullPreconditionDetailsText, "threadDispatcher", "VroonClient");
        checks.NotNull(settings, objectNullPreconditionDetailsText, "settings", "VroonClient");
        if (!checks.IsSuccessful) return;

        this.transport = transport;
        this.settings = settings;
        transport!.StateChanged += HandleStateChange;
        transport.MessageReceived += ProcessMessage;
        heartBeat = threadDispatcher!.GenerateHeartBeat();
        if (heartBeat is not null) heartBeat.HeartBeat += MonitorNetworkStatus;
    }

    public override event EventHandler? ConnectionPermanentlyFailed;

    public override event EventHandler<SessionEstablishedEventArgs>? SessionEstablished;

    public override event EventHandler<VroonError>? EstablishingSessionFailed;

    public override event EventHandler? PongReceived;

    public override event EventHandler<VroonError>? ErrorReceived;

    public override event EventHandler<StateChangeEventArgs>? StateChanged;

    private State TransportState => transport?.State ?? State.Disconnected;

    public override void SetHandler(string messageType, Action<string> handler)
    {
        if (!NotDisposed("AddHandler")) return;
        if (monitor)
        {
            Log<VroonClient>.Warn("Registering handler for messageType={0} after message processing started. Messages of this may have already been dropped.",
                messageType);
        }

        if (!handlers.TryAdd(messageType, handler))
        {
            Log<VroonClient>.Error("Handler for messageType={0} already exists. New handler not registered", messageType);
        }
    }

    public override void RemoveHandler(string messageType)
    {
        if (!NotDisposed("RemoveHandler")) return;
        if (!handlers.Remove(messageType)) Log<VroonClient>.Warn("No handler to remove from messageType={0}", messageType);
    }

    public override bool IsConnected() => NotDisposed("IsConnected") && TransportState == State.Connected;

    public override bool IsAuthenticated() => NotDisposed("IsAuthenticated") && isAuthenticated;

    public override Task<bool>? WaitForSessionEstablished() =>
        NotDisposed("WaitForSessionEstablished") ? waitForSessionCompletionSource.Task : null;

    public override bool EstablishSession(string? accessToken, Snid snid, string? appId)
    {
        var checks = new MultiPreconditions();
        checks.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Method", "EstablishSession");
        checks.NotNullOrEmpty(accessToken, objectNullPreconditionDetailsText, "accessToken", "EstablishSession");
        checks.NotNullOrEmpty(appId, objectNullPreconditionDetailsText, "appId", "EstablishSession");
        if (!checks.IsSuccessful) return false;
        var token = string.Format(CultureInfo.InvariantCulture, "nat|{0}|{1}|{2}", (int)snid, appId, accessToken);
        return EstablishSession(token);
    }

    public override bool EstablishSession(string? accessToken)
    {
        if (!NotDisposed("EstablishSession")) return false;
        this.accessToken = accessToken;
        switch (TransportState)
        {
            case State.Connecting:
                // The session command follows when the connection is made.
                break;
            case State.Connected:
                CreateSession();
                break;
            case State.Disconnecting:
                // The connection is going down (the server closed it, or the client did): a new one follows once it is
                // down, or the caller's token would wait for a connection nobody makes.
                connectWhenDown = true;
                break;
            default:
                Connect();
                break;
        }

        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (isDisposed || !disposing) return;
        isDisposed = true;
        TellUnhandledFloodEnded(null);
        handlers.Clear();
        if (heartBeat is not null)
        {
            heartBeat.HeartBeat -= MonitorNetworkStatus;
            heartBeat.Dispose();
        }

        monitor = false;
        if (transport is not null)
        {
            transport.StateChanged -= HandleStateChange;
            transport.MessageReceived -= ProcessMessage;
            transport.Dispose();
        }
    }

    /// <summary>
    /// Sends one command when the transport is connected; the session command is logged without its token. A quiet
    /// send refused for the transport's state logs no failed check: the socket's thread may have closed the connection
    /// between the caller's look at the state and this one.
    /// </summary>
    internal Result<VroonError> SendRequest(string msg, bool quiet = false)
    {
        if (isDisposed) return Result<VroonError>.Error(VroonError.ClientDisposed, "VroonClient is disposed");
        Log<VroonClient>.Trace("Sending command via {0}: ", Redacted(msg));
        var state = TransportState;
        if (quiet ? state == State.Connected
                : Preconditions.True(state == State.Connected, incorrectTransportStatePreconditionDetailsText, state, State.Connected))
        {
            transport!.Send(msg);
            return Result<VroonError>.Success();
        }

        var message = Preconditions.FormatCustom(incorrectTransportStatePreconditionDetailsText, new object?[] { TransportState, State.Connected });
        return Result<VroonError>.Error(VroonError.TransportStateIncorrect, message);
    }

    /// <summary>The command with the token of a session command replaced, so no log line carries any part of it.</summary>
    internal static string Redacted(string msg)
    {
        if (!msg.StartsWith(SessionCommandPrefix, StringComparison.Ordinal)) return msg;
        var end = msg.LastIndexOf(SessionCommandClientId, StringComparison.Ordinal);
        if (end < SessionCommandPrefix.Length) end = msg.Length;
        return string.Concat(SessionCommandPrefix, RedactedText, msg.AsSpan(end));
    }

    private void CreateSession()
    {
        isAuthenticated = false;
        var command = SessionCommandPrefix + accessToken + SessionCommandClientId + ((int)DeviceInfo.ClientId).ToString(CultureInfo.InvariantCulture);
        var sent = SendRequest(command, quiet: true);
        if (!sent.IsSuccessful)
        {
            Log<VroonClient>.Warn("Failed to establish a new session.");
            AttemptToReestablishSession();
            return;
        }

        sessionTokensSent.Enqueue(accessToken);
    }

    private bool NotDisposed(string method) => Preconditions.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Method", method);
}

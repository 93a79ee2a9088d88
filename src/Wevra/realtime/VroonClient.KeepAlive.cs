using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Vroon;

// Keep-alive and reconnection: the per-frame monitor, pings, the service time-out, the back-off and pause handling.
public partial class VroonClient
{
    private const string PingCommand = "5 ping";

    private bool reestablishingSession;
    private int reestablishSessionAttemptsCount;
    private DateTime lastMessageReceived;
    private bool monitor;
    private bool disconnectionWanted;
    private bool forceDisconnectWanted;
    private bool reconnectWanted;

    // A session was asked for while the connection was going down: the connection is made once it is down.
    private bool connectWhenDown;
    private DateTime nextReconnectionTime;
    private TimeSpan reconnectionDelay;
    private TimeSpan previousDelay;
    private int reconnectionAttempts;
    private DateTime lastPingSent;

    // The connection in hand has not yet shown it stays up (a pong to our own ping, or lasting a ping interval):
    // until it does, its loss counts as one more failed attempt.
    private bool connectionOnTrial;
    private bool pingSentOnConnection;
    private DateTime connectedAt;

    public override bool Connect() => StartConnection("Connect", reconnect: false);

    public override bool Reconnect() => StartConnection("Reconnect", reconnect: true);

    public override void ForceReconnect() => forceDisconnectWanted = true;

    /// <summary>A wanted disconnect: no reconnection follows, and one already scheduled is called off.</summary>
    public override void Disconnect()
    {
        if (!NotDisposed("Disconnect")) return;
        disconnectionWanted = true;
        reconnectWanted = false;
        connectWhenDown = false;
        var state = TransportState;
        if (state is State.Connecting or State.Connected) transport!.Disconnect();
        monitor = false;
    }

    public override void OnApplicationPause(bool pause)
    {
        if (!NotDisposed("OnApplicationPause")) return;
        Log<VroonClient>.Info("App {0}.", pause ? "paused" : "resumed");
        if (pause || TransportState != State.Connected) return;
        Log<VroonClient>.Debug("Sending ping");
        lastPingSent = TimeUtil.CurrentDateTime();
        SendPing();
    }

    /// <summary>A ping that finds the connection gone is not sent, and says nothing: the loss is handled as a loss.</summary>
    internal void SendPing()
    {
        if (SendRequest(PingCommand, quiet: true).IsSuccessful) pingSentOnConnection = true;
    }

    /// <summary>A pong after our own ping on this connection proves it; an unasked one proves nothing.</summary>
    private void OnPong()
    {
        if (connectionOnTrial && pingSentOnConnection) ConnectionProved();
    }

    private void ConnectionProved()
    {
        connectionOnTrial = false;
        reconnectionAttempts = 0;
    }

    private bool StartConnection(string method, bool reconnect)
    {
        var checks = new MultiPreconditions();
        checks.False(isDisposed, objectIsDisposedPreconditionDetailsText, "Method", method);
        if (checks.IsSuccessful)
        {
            checks.True(TransportState == State.Disconnected, incorrectTransportStatePreconditionDetailsText, TransportState, State.Disconnected);
        }

        if (!checks.IsSuccessful) return false;
        reconnectWanted = false;
        monitor = true;
        disconnectionWanted = false;
        lastMessageReceived = TimeUtil.CurrentDateTime();
        return reconnect ? transport!.Reconnect() : transport!.Connect();
    }

    private void HandleStateChange(object? sender, StateChangeEventArgs args)
    {
        Log<VroonClient>.Trace("Handle state change - {0}", args.State);
        if (args.State == State.Connected)
        {
            // The attempt count is reset only once the connection has proved itself: a server that accepts, answers
            // anything and drops would otherwise be reconnected every frame.
            lastPingSent = TimeUtil.CurrentDateTime();
            connectedAt = lastPingSent;
            connectionOnTrial = true;
            pingSentOnConnection = false;
            // The event comes a frame after the socket's thread raised it: a connection cut meanwhile gets no session
            // command, and its own Disconnected follows.
            if (!string.IsNullOrEmpty(accessToken) && TransportState == State.Connected) CreateSession();
        }
        else if (args.State == State.Disconnected)
        {
            if (connectionOnTrial && TimeUtil.CurrentDateTime() - connectedAt >= settings!.PingInterval) ConnectionProved();
            connectionOnTrial = false;
            sessionTokensSent.Clear();
            // The end of a connection heard after the next was asked for (the event comes a frame late): that one is
            // the reconnection, and another scheduled over it would fail its check and hold off the keep-alive.
            if (!disconnectionWanted && !connectWhenDown && TransportState == State.Disconnected) ScheduleReconnection();
        }

        StateChanged?.Invoke(sender, args);
        // After the listeners heard of the end, so they see Disconnected before the next Connecting.
        if (args.State == State.Disconnected && connectWhenDown && TransportState == State.Disconnected)
        {
            connectWhenDown = false;
            Connect();
        }
    }

    private void ScheduleReconnection()
    {
        var maxAttempts = settings!.MaxReconnectionAttempts;
        if (maxAttempts == VroonSettings.UnlimitedRetryAttempts || reconnectionAttempts < maxAttempts)
        {
            var now = TimeUtil.CurrentDateTime();
            reconnectWanted = true;
            nextReconnectionTime = now;
            reconnectionDelay = TimeSpan.Zero;
            if (reconnectionAttempts < 1) return;
            var delay = ReconnectionDelay.Next(settings, reconnectionAttempts, previousDelay);
            // A delay past the calendar's end waits for good rather than overflowing into "due now".
            nextReconnectionTime = delay > DateTime.MaxValue - now ? DateTime.MaxValue : now + delay;
            previousDelay = delay;
            reconnectionDelay = delay;
            return;
        }

        Log<VroonClient>.Info("Cannot establish connection with server in {0} attempts.", reconnectionAttempts);
        ConnectionPermanentlyFailed?.Invoke(this, EventArgs.Empty);
        monitor = false;
    }

    private void MonitorNetworkStatus()
    {
        var now = TimeUtil.CurrentDateTime();
        TakeClockSetBack(now);
        TellUnhandledFloodEnded(now);
        if (monitor && !reconnectWanted)
        {
            var state = TransportState;
            var idle = now - lastMessageReceived;
            if (state == State.Connected && idle >= settings!.PingTimeout && now - lastPingSent >= settings.PingInterval)
            {
                lastPingSent = now;
                SendPing();
            }

            if (!reconnectWanted && idle >= settings!.ServiceTimeout) forceDisconnectWanted = true;
            if (forceDisconnectWanted)
            {
                if (state is State.Connecting or State.Connected)
                {
                    transport!.Disconnect();
                    monitor = false;
                }

                forceDisconnectWanted = false;
            }
        }
        else if (reconnectWanted && now >= nextReconnectionTime)
        {
            reconnectWanted = false;
            reconnectionAttempts++;
            Reconnect();
        }
    }

    /// <summary>
    /// Stamps ahead of <paramref name="now"/> mean the clock was set back: they are taken as now, and the reconnection
    /// is due no further from now than its delay, so pings, the time-out and the back-off do not wait out the jump.
    /// </summary>
    private void TakeClockSetBack(DateTime now)
    {
        if (lastMessageReceived > now) lastMessageReceived = now;
        if (lastPingSent > now) lastPingSent = now;
        if (connectedAt > now) connectedAt = now;
        if (nextReconnectionTime - now > reconnectionDelay) nextReconnectionTime = now + reconnectionDelay;
    }

    private void AttemptToReestablishSession()
    {
        if (reestablishingSession) return;
        if (reestablishSessionAttemptsCount < settings!.MaxReestablishSessionAttempts)
        {
            isAuthenticated = false;
            reestablishingSession = true;
            reestablishSessionAttemptsCount++;
            ForceReconnect();
            return;
        }

        EstablishingSessionFailed?.Invoke(this, VroonError.CreateSessionMaxAttempsReached);
    }
}

/*
 * Switches between two sources of truth on one flag, sessionEstablished. While it is false, reads
 * and notifications go to the fallback; the client's first SessionEstablished event sets it, and
 * from then on StateChanged events drive the IsOnline setter. That setter is the one place that
 * raises this class's events, so the fallback's own changes raise none of them.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Vroon;

/// <summary>
/// A network status that asks a fallback (the probe-based status) until the realtime channel confirms its first
/// session, then stops the fallback's probe for good and follows the realtime transport: online while connected.
/// Used on the main thread, where the client's events arrive; no lock.
/// </summary>
public partial class VroonNetStatus : NetStatusBase
{
    private const string objectNullPreconditionDetailsText = "Object:\"{0}\" in method:\"{1}\"";

    private VroonClientBase? vroonClient;
    private NetStatusBase? fallbackNetStatus;
    /// <summary>
    /// Goes from false to true once and is never reset, so a lost connection does not bring the
    /// fallback back into use.
    /// </summary>
    private bool sessionEstablished;
    private bool disposed;
    /// <summary>
    /// Holds the realtime side's state; the getter ignores it until sessionEstablished is true.
    /// </summary>
    private bool isOnline;
    private bool firstCheckPerformed;

    public VroonNetStatus(VroonClientBase? vroonClient, NetStatusBase? fallbackNetStatus)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(vroonClient, objectNullPreconditionDetailsText, "vroonClient", "VroonNetStatus");
        checks.NotNull(fallbackNetStatus, objectNullPreconditionDetailsText, "fallbackNetStatus", "VroonNetStatus");
        // With either argument null both fields stay null and nothing is subscribed, so IsOnline
        // then reads false.
        if (!checks.IsSuccessful) return;
        this.vroonClient = vroonClient;
        this.fallbackNetStatus = fallbackNetStatus;
        vroonClient!.StateChanged += OnStateChanged;
        vroonClient.SessionEstablished += OnSessionEstablished;
    }

    public override event EventHandler? WentOnline;

    public override event EventHandler? WentOffline;

    public override event EventHandler? StatusChanged;

    public override event EventHandler? ConnectionUpdated;

    public override event EventHandler? FirstCheckPerformed;

    public override bool IsOnline
    {
        get
        {
            if (!NotDisposed()) return false;
            return sessionEstablished ? isOnline : fallbackNetStatus?.IsOnline ?? false;
        }

        set
        {
            if (!NotDisposed()) return;
            // The old value is kept and the new one stored before any event, so a handler that
            // reads IsOnline after the first session sees the new state. The first confirmed
            // session, going from false to true, raises ConnectionUpdated, FirstCheckPerformed,
            // WentOnline and StatusChanged in that order.
            var wasOnline = isOnline;
            isOnline = value;
            Raise(ConnectionUpdated);
            if (!firstCheckPerformed)
            {
                Log<VroonNetStatus>.Info("First check.");
                firstCheckPerformed = true;
                Raise(FirstCheckPerformed);
            }

            // Setting the same value again raises ConnectionUpdated but none of the change events
            // below.
            if (wasOnline == value) return;
            if (wasOnline)
            {
                Log<VroonNetStatus>.Info("Went offline.");
                Raise(WentOffline);
            }
            else
            {
                Log<VroonNetStatus>.Info("Went online.");
                Raise(WentOnline);
            }

            Raise(StatusChanged);
        }
    }

    public override bool IsLagging
    {
        get
        {
            if (!NotDisposed()) return false;
            // Lagging is known only from the fallback, so it reads false once the realtime channel
            // has taken over.
            return !sessionEstablished && (fallbackNetStatus?.IsLagging ?? false);
        }
    }

    public override void StartPeriodicCheck()
    {
        if (NotDisposed() && !sessionEstablished) fallbackNetStatus?.StartPeriodicCheck();
    }

    public override void StopPeriodicCheck()
    {
        if (NotDisposed() && !sessionEstablished) fallbackNetStatus?.StopPeriodicCheck();
    }

    public override void NotifyRequestStarted(TimeSpan timeout)
    {
        if (NotDisposed() && !sessionEstablished) fallbackNetStatus?.NotifyRequestStarted(timeout);
    }

    public override void NotifyRequestSuccess() => NotifyRequestSuccess(new WebRequestEventArgs(null, null));

    public override void NotifyRequestSuccess(WebRequestEventArgs args)
    {
        if (NotDisposed() && !sessionEstablished) fallbackNetStatus?.NotifyRequestSuccess(args);
    }

    public override void NotifyRequestError()
    {
        if (NotDisposed() && !sessionEstablished) fallbackNetStatus?.NotifyRequestError();
    }

    public override void Dispose()
    {
        // Checking the field first lets a repeated Dispose pass without failing the precondition
        // in NotDisposed.
        if (!disposed) Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!NotDisposed()) return;
        disposed = true;
        if (!disposing) return;
        if (vroonClient is not null)
        {
            // The client is only unsubscribed and let go, not disposed, while the fallback is
            // owned here and disposed below.
            vroonClient.StateChanged -= OnStateChanged;
            vroonClient.SessionEstablished -= OnSessionEstablished;
            vroonClient = null;
        }

        fallbackNetStatus?.Dispose();
        fallbackNetStatus = null;
    }

    private void OnSessionEstablished(object? sender, SessionEstablishedEventArgs args)
    {
        // Later sessions after a reconnect change nothing here, as OnStateChanged already follows
        // the transport.
        if (sessionEstablished) return;
        // The flag must be set before IsOnline, or handlers raised by the setter would still read
        // the fallback's answer.
        sessionEstablished = true;
        fallbackNetStatus?.StopPeriodicCheck();
        IsOnline = true;
    }

    private void OnStateChanged(object? sender, StateChangeEventArgs args)
    {
        // Transport changes before the first session are ignored, because a connection without a
        // confirmed session does not count as online yet. Afterwards any state other than
        // Connected, such as Connecting, means offline.
        if (sessionEstablished) IsOnline = args.State == State.Connected;
    }

    private void Raise(EventHandler? handler) => EventsUtil.SafeInvoke(handler, Log<VroonNetStatus>.Instance, this, EventArgs.Empty);

    private bool NotDisposed() => Preconditions.False(disposed, "disposed");
}

/*
 * Keeps the online and lag state that concrete statuses feed through request notifications or by
 * setting IsOnline. The IsOnline setter is the centre: it stores the value and raises the events,
 * and the waiting methods complete from those events. Request notifications also open and close a
 * lag watch, which compares the clock with a deadline taken from the request's time-out. After
 * disposal the setter does nothing and the getters report false.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Core.Net;

/// <summary>The shared state machine: online flag, first check, lag watch, events, waits and the check loop.</summary>
public abstract partial class NetStatusCommon : NetStatusBase
{
    /// <summary>
    /// Stays null when the constructor received none, and the dispatcher is then left unset too;
    /// NetStatus tests this before it subscribes to anything.
    /// </summary>
    protected NetSettings? settings;
    protected ThreadDispatcherBase? threadDispatcher;
    protected bool disposed;
    private bool online;
    private bool firstCheckPerformed;
    /// <summary>
    /// Clock time in seconds from which the watched request counts as slow; set when the watch
    /// opens.
    /// </summary>
    private float lagTime;
    private bool checkingRequest;
    private bool lagging;
    protected bool periodicCheckRunning;

    protected NetStatusCommon(NetSettings settings, ThreadDispatcherBase threadDispatcher)
    {
        if (!Preconditions.NotNull(settings, "settings"))
        {
            return;
        }

        this.settings = settings;
        this.threadDispatcher = threadDispatcher;
        checkingRequest = false;
    }

    public override event EventHandler? WentOnline;

    public override event EventHandler? WentOffline;

    public override event EventHandler? StatusChanged;

    public override event EventHandler? FirstCheckPerformed;

    public override event EventHandler? ConnectionUpdated;

    protected bool NotDisposed() => Preconditions.False(disposed, "disposed");

    public override bool IsOnline
    {
        get => NotDisposed() && online;
        set
        {
            if (!NotDisposed())
            {
                return;
            }

            // Both fields are updated before any event, so handlers read the new state.
            // ConnectionUpdated fires on every assignment, the later events only on a change.
            // Setting false on a new instance raises ConnectionUpdated and FirstCheckPerformed but
            // not WentOffline, because online starts as false.
            var old = online;
            online = value;
            var first = !firstCheckPerformed;
            firstCheckPerformed = true;
            ConnectionUpdated?.Invoke(this, EventArgs.Empty);
            if (first)
            {
                FirstCheckPerformed?.Invoke(this, EventArgs.Empty);
            }

            if (old == value)
            {
                return;
            }

            if (old)
            {
                Log<NetStatusCommon>.Info("Went offline.");
                WentOffline?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                Log<NetStatusCommon>.Info("Went online.");
                WentOnline?.Invoke(this, EventArgs.Empty);
            }

            StatusChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    public override bool IsLagging
    {
        get
        {
            if (!NotDisposed())
            {
                return false;
            }

            // During a watch, lag shows once the deadline passes, without waiting for the request
            // to end; until then the verdict of the last outcome stands.
            return checkingRequest ? TimeUtil.CurrentTime >= lagTime || lagging : lagging;
        }
    }

    public override Task WaitUntilOnline()
    {
        // A disposed status also gives a completed task, so completion alone does not prove that
        // the network is up.
        if (!NotDisposed() || online)
        {
            return Task.CompletedTask;
        }

        return WaitForEvent(h => WentOnline += h, h => WentOnline -= h);
    }

    public override Task RunWhenOnline(Action<bool> action, TimeSpan timeout)
    {
        // Here the action is not called at all, whereas a time-out calls it with false.
        if (!NotDisposed())
        {
            return Task.CompletedTask;
        }

        return WaitUntilOnline().CallbackWithTimeout((_, timedOut) => action(!timedOut), timeout, threadDispatcher);
    }

    public override Task WaitForFirstCheck()
    {
        if (!NotDisposed() || firstCheckPerformed)
        {
            return Task.CompletedTask;
        }

        return WaitForEvent(h => FirstCheckPerformed += h, h => FirstCheckPerformed -= h);
    }

    public override void AfterFirstCheckPerformed(Action<bool> action)
    {
        if (!NotDisposed())
        {
            return;
        }

        if (firstCheckPerformed)
        {
            action(IsOnline);
            return;
        }

        WaitForFirstCheck().Callback(_ => action(IsOnline));
    }

    public override void NotifyRequestStarted(TimeSpan timeout)
    {
        Log<NetStatusCommon>.Trace("Network request started at {0}.", TimeUtil.CurrentDateTime);
        // Among overlapping requests only the one that opened the watch sets the deadline; later
        // starts are ignored until a success or error closes it.
        if (checkingRequest)
        {
            return;
        }

        checkingRequest = true;
        var fraction = settings?.LagSignalThresholdFraction ?? 0.5f;
        // With a fraction of 0.5 and a time-out of 30 seconds the deadline is 15 seconds from now.
        // A zero time-out puts it at the present moment, so lag is reported at once.
        lagTime = TimeUtil.CurrentTime + (float)(fraction * timeout.TotalSeconds);
    }

    public override void NotifyRequestSuccess() => NotifyRequestSuccess(new WebRequestEventArgs(null, null));

    public override void NotifyRequestSuccess(WebRequestEventArgs args)
    {
        Log<NetStatusCommon>.Trace("Network request successful.");
        var url = args?.Request?.Url;
        // Reading a local file says nothing about the network, so it leaves the online flag alone.
        // A missing URL counts as a network success, which the overload without arguments relies
        // on.
        if (url == null || !url.StartsWith("file://", StringComparison.Ordinal))
        {
            IsOnline = true;
        }

        checkingRequest = false;
        // With the deadline at 15 seconds, an answer at 16 leaves the status lagging after the
        // request, and one at 10 clears it.
        lagging = TimeUtil.CurrentTime >= lagTime;
    }

    public override void NotifyRequestError()
    {
        Log<NetStatusCommon>.Trace("Network request unsuccessful, going offline.");
        IsOnline = false;
        checkingRequest = false;
        lagging = false;
    }

    public override void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        // A check loop in its pause is not interrupted; its next round sees this flag and returns.
        disposed = true;
        if (disposing)
        {
            Log<NetStatusCommon>.Trace("Setting flag to STOP periodic check.");
            periodicCheckRunning = false;
        }
    }

    /// <summary>
    /// The handler removes itself before completing the task, so it serves one event only and a
    /// continuation that runs inline finds it already gone. Until the event is raised the task
    /// stays pending.
    /// </summary>
    private static Task WaitForEvent(Action<EventHandler> subscribe, Action<EventHandler> unsubscribe)
    {
        var source = new TaskCompletionSource<bool>();
        EventHandler? handler = null;
        handler = (_, _) =>
        {
            unsubscribe(handler!);
            source.TrySetResult(true);
        };
        subscribe(handler);
        return source.Task;
    }
}

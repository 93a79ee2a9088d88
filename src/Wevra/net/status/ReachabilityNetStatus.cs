/*
 * Derives the online state from a supplied function that returns the engine's reachability. The
 * inherited check loop calls ActiveCheck, which assigns the Reachability property; its setter
 * updates IsOnline, raising the base events, and then raises an event for the kind of change.
 * GetLatestOnlineStatus serves callers that need an answer while the loop is not running.
 */
using Platform.Engine.Web;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.Net;

/// <summary>A status driven by the engine's reachability flag instead of probing.</summary>
public class ReachabilityNetStatus : NetStatusCommon
{
    private readonly Func<Reachability>? internetReachabilityFunc;
    private Reachability reachability;
    /// <summary>
    /// True between a start and a stop; GetLatestOnlineStatus uses it to decide whether it must
    /// poll for itself.
    /// </summary>
    private bool monitoring;

    public ReachabilityNetStatus(Func<Reachability> internetReachabilityFunc, NetSettings settings, ThreadDispatcherBase threadDispatcher)
        : base(settings, threadDispatcher)
    {
        // Without the function ActiveCheck changes nothing, and GetLatestOnlineStatus returns the
        // flag as last stored.
        if (Preconditions.NotNull(internetReachabilityFunc, "internetReachabilityFunc"))
        {
            this.internetReachabilityFunc = internetReachabilityFunc;
        }
    }

    public event EventHandler? LostReachability;

    public event EventHandler? GainedCarrierDataNet;

    public event EventHandler? GainedLocalAreaNet;

    public Reachability Reachability
    {
        get => NotDisposed() ? reachability : Reachability.None;
        set
        {
            if (!NotDisposed())
            {
                return;
            }

            Log<ReachabilityNetStatus>.Trace("Set reachability: {0}", value);
            // The old value is kept for the comparisons below, and the new one is stored before
            // IsOnline is set, so handlers of the base events already read the new reachability.
            var old = reachability;
            reachability = value;
            IsOnline = value != Reachability.None;
            // At most one of these events fires per assignment. Going from CarrierData to
            // LocalAreaNetwork raises GainedLocalAreaNet while IsOnline stays true; assigning the
            // same value again raises none of the three.
            if (old != Reachability.None && value == Reachability.None && LostReachability != null)
            {
                Log<ReachabilityNetStatus>.Trace("Firing event=(Lost reachability)");
                LostReachability(this, EventArgs.Empty);
            }
            else if (old != Reachability.LocalAreaNetwork && value == Reachability.LocalAreaNetwork && GainedLocalAreaNet != null)
            {
                Log<ReachabilityNetStatus>.Trace("Firing event=(Gained local area net)");
                GainedLocalAreaNet(this, EventArgs.Empty);
            }
            else if (old != Reachability.CarrierData && value == Reachability.CarrierData && GainedCarrierDataNet != null)
            {
                Log<ReachabilityNetStatus>.Trace("Firing event=(Gained carrier data net)");
                GainedCarrierDataNet(this, EventArgs.Empty);
            }
        }
    }

    public override Task ActiveCheck()
    {
        if (internetReachabilityFunc != null)
        {
            Reachability = internetReachabilityFunc();
        }

        return Task.CompletedTask;
    }

    public override void StartPeriodicCheck()
    {
        if (disposed || monitoring)
        {
            return;
        }

        // Set before the base call, which runs the first check synchronously, so a handler that
        // calls GetLatestOnlineStatus during it does not poll again.
        monitoring = true;
        base.StartPeriodicCheck();
    }

    public override void StopPeriodicCheck()
    {
        if (monitoring)
        {
            monitoring = false;
            // The loop is not interrupted; it ends when it next looks at this flag.
            periodicCheckRunning = false;
        }
    }

    public bool GetLatestOnlineStatus()
    {
        if (!NotDisposed())
        {
            return false;
        }

        // While the loop runs, its last result is good enough. Otherwise the function is polled
        // now and assigned through the IsOnline setter, so this query can raise status events.
        if (!monitoring && internetReachabilityFunc != null)
        {
            IsOnline = internetReachabilityFunc() != Reachability.None;
        }

        return IsOnline;
    }
}

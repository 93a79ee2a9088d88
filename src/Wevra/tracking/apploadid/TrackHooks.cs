using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Raises the track package's events. Subscribing swaps the handler list atomically; a raise reads it once.
/// A subscriber's exception is logged and ends that raise. After disposal nothing is raised; subscribers stay.
/// </summary>
public class TrackHooks : TrackHooksBase
{
    private volatile bool mDisposed;

    // Field-like events add and remove by compare-and-swap of the delegate.
    public override event EventHandler<AppLoadIdInitializedEventArgs>? AppLoadIdInitialized;

    public override event EventHandler<AppLoadIdRefreshedEventArgs>? AppLoadIdRefreshed;

    public override event EventHandler<TrackCallsGeneratedEventArgs>? TrackCallsGenerated;

    public void RaiseAppLoadIdInitialized(long appLoadId)
    {
        if (!Preconditions.False(mDisposed, "TrackHooks was already disposed when calling RaiseAppLoadIdInitialized()")) return;
        var handlers = AppLoadIdInitialized;
        if (handlers is null) return;
        try
        {
            handlers(this, new AppLoadIdInitializedEventArgs(appLoadId));
        }
        catch (Exception e)
        {
            Log<TrackHooks>.Error(e, "AppLoadIdInitialized() failed");
        }
    }

    public void RaiseAppLoadIdRefreshed(long appLoadId)
    {
        if (!Preconditions.False(mDisposed, "TrackHooks was already disposed when calling RaiseAppLoadIdRefreshed()")) return;
        var handlers = AppLoadIdRefreshed;
        if (handlers is null) return;
        try
        {
            handlers(this, new AppLoadIdRefreshedEventArgs(appLoadId));
        }
        catch (Exception e)
        {
            Log<TrackHooks>.Error(e, "AppLoadIdRefreshed() failed");
        }
    }

    public void RaiseTrackCallsGenerated(string? trackType, int count)
    {
        if (!Preconditions.False(mDisposed, "TrackHooks was already disposed when calling RaiseTrackCallsGenerated()")) return;
        var handlers = TrackCallsGenerated;
        if (handlers is null) return;
        try
        {
            handlers(this, new TrackCallsGeneratedEventArgs(trackType, count));
        }
        catch (Exception e)
        {
            Log<TrackHooks>.Error(e, "TrackCallsGenerated() failed");
        }
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}

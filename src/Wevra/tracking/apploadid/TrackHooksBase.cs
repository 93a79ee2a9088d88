/*
 * Declares the events for new application-load ids and generated track calls, and routes the
 * public Dispose through the overload that a subclass must supply, then suppresses finalization.
 */
namespace Wevra.Wdk.Services.Track;

/// <summary>The track package's events: new application-load ids and generated calls.</summary>
public abstract class TrackHooksBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract event EventHandler<AppLoadIdInitializedEventArgs>? AppLoadIdInitialized;

    public abstract event EventHandler<AppLoadIdRefreshedEventArgs>? AppLoadIdRefreshed;

    public abstract event EventHandler<TrackCallsGeneratedEventArgs>? TrackCallsGenerated;

    protected abstract void Dispose(bool disposing);
}

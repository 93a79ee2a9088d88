namespace Wevra.Wdk.Services.Track;

/// <summary>The event-tracking package: the one track service every caller uses, the batched service and the hooks.</summary>
public abstract class TrackPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract TrackServiceBase? Service { get; }

    public abstract BatchedTrackServiceBase? BatchedService { get; }

    public abstract TrackHooksBase? TrackHooks { get; }

    protected abstract void Dispose(bool disposing);
}

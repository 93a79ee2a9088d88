/*
 * Contract for a track service that sends in batches: the batch events are abstract, so a concrete
 * class must supply them, while pausing, resuming and Dispose(bool) do nothing unless overridden.
 */
namespace Wevra.Wdk.Services.Track;

/// <summary>The track service that queues every call, keeps it on disk and sends it in prioritised batches.</summary>
public abstract class BatchedTrackServiceBase : TrackServiceBase, IDisposable
{
    /// <summary>
    /// Runs Dispose(true) on every call, so an override must tolerate a second one, as
    /// BatchedTrackService does with its disposed flag.
    /// </summary>
    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract event EventHandler<CancelableTrackBatchEventArgs>? OnBeforeSend;

    public abstract event EventHandler<TrackCallDroppedEventArgs>? OnCallDropped;

    public abstract event EventHandler<TrackBatchEventArgs>? OnAfterSent;

    public abstract event EventHandler<TrackCallEventArgs>? OnTrackCallLoaded;

    public abstract event EventHandler<OnBatchFlushEventArgs>? OnBatchFlush;

    public abstract event EventHandler<TrackEventDroppedEventArgs>? OnTrackEventDropped;

    public abstract event EventHandler<TrackEventEventArgs>? OnTrackEventLoaded;

    public virtual void PauseBatchers()
    {
    }

    public virtual void ResumeBatchers()
    {
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>A disk (or preferences) queue of track events; raises one event per line read back.</summary>
public interface IBatchedTrackStorage : IBatchedJobStorage<TrackEventBase>
{
    /// <summary>Raised on the main thread for every line read back; the argument is empty when the line gave no event.</summary>
    event EventHandler<TrackEventEventArgs>? OnTrackEventsLoaded;
}

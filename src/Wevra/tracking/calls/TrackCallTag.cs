namespace Wevra.Wdk.Services.Track;

/// <summary>Flags that travel with a track call, into the queue files too.</summary>
[Flags]
public enum TrackCallTag
{
    None = 0,
    HeartbeatStat = 1,
    ProcessedThroughBatchedTrackService = 2,
}

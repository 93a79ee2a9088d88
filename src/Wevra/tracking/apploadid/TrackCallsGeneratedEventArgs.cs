namespace Wevra.Wdk.Services.Track;

/// <summary>Calls of one track API were just generated.</summary>
public class TrackCallsGeneratedEventArgs : HooksBaseEventArgs
{
    public TrackCallsGeneratedEventArgs(string? trackType, int count)
    {
        TrackType = trackType;
        Count = count;
    }

    public string? TrackType { get; }

    public int Count { get; }
}

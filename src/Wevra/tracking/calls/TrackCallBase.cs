namespace Wevra.Wdk.Services.Track;

/// <summary>One call of one track API, with its place in a batch and its flags.</summary>
public abstract class TrackCallBase
{
    /// <summary>The API's type string; absent when the call was refused at construction.</summary>
    public string? TrackType { get; protected set; }

    /// <summary>The batch the call belongs to; absent until assigned.</summary>
    public string? BatchUuid { get; set; }

    /// <summary>The call's index in its batch; 0 when made without a batch.</summary>
    public int BatchIndex { get; set; }

    public TrackCallTag Tag { get; set; }

    public abstract string SerializeData();
}

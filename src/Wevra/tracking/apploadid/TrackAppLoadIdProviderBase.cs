namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Issues the application-load ids. Every operation takes the track service through which the id's
/// metadata is sent.
/// </summary>
public abstract class TrackAppLoadIdProviderBase
{
    /// <summary>The current id; the first call of a process issues the cold id.</summary>
    public abstract long? CurrentAppLoadId(TrackServiceBase trackService);

    /// <summary>The cold id; the first call of a process issues it.</summary>
    public abstract long? ColdAppLoadId(TrackServiceBase trackService);

    public abstract long? InitializeAppLoadId(TrackServiceBase trackService);

    public abstract long? RefreshAppLoadId(TrackServiceBase trackService);

    /// <summary>Issues the cold id once and returns it.</summary>
    public abstract long? InitializeAppLoadId(TrackServiceBase trackService, string? action, bool analyticsTriggered);

    /// <summary>Issues a new warm id and returns it; no value on failure.</summary>
    public abstract long? RefreshAppLoadId(TrackServiceBase trackService, string? action, bool analyticsTriggered);
}

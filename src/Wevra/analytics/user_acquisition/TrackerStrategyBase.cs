namespace Wevra.Metrics.UserAcquisition;

/// <summary>
/// One binding of the tracker to an attribution service. A strategy raises <see cref="OnTrackEventStarted"/> with
/// itself as sender when it hands an event to its service and <see cref="OnTrackEventEnded"/> when the outcome comes.
/// </summary>
public abstract class TrackerStrategyBase : IDisposable
{
    /// <summary>Handler lists the tracker combines and removes directly.</summary>
    public EventHandler<UATrackEventInfo>? OnTrackEventStarted;

    public EventHandler<UATrackEventInfo>? OnTrackEventEnded;

    protected bool trackingSessionStarted;
    protected SessionStartSettings? trackingSessionSettings;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual bool IsTrackingEnabled => trackingSessionStarted;

    public abstract void OnApplicationPaused();

    public abstract void OnApplicationResumed();

    public abstract bool StartTrackingSession(SessionStartSettings? settings);

    public abstract bool TrackEvent(string? eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters);

    public abstract bool HasCustomEventDefinition(string? eventName);

    protected abstract void Dispose(bool disposing);
}

namespace Wevra.Metrics.UserAcquisition;

/// <summary>The install-attribution tracker: milestones and custom events sent to the attribution services.</summary>
public abstract class UATrackerBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Asks every attribution strategy to track the named custom event; true only when all did.</summary>
    public abstract bool TrackCustomEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? parameters);

    protected abstract void Dispose(bool disposing);
}

namespace Wevra.Metrics.Analytics;

/// <summary>Kept by the service from start to shutdown; it has no state and no behaviour.</summary>
public class AutoTrack : IDisposable
{
    private AutoTrack()
    {
    }

    public static AutoTrack Create(AnalyticsService service) => new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}

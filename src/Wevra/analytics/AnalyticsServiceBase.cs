namespace Wevra.Metrics.Analytics;

/// <summary>The automatic analytics service: the application reports its lifecycle and milestones to it.</summary>
public abstract class AnalyticsServiceBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Reports the end of the first-time experience; false when refused or failed.</summary>
    public abstract bool OnFtueCompleted();

    protected abstract void Dispose(bool disposing);
}

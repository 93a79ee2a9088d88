namespace Wevra.Metrics.Analytics;

/// <summary>The automatic-analytics package: its service and hooks.</summary>
public abstract class AnalyticsPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract AnalyticsServiceBase? AnalyticsService { get; }

    public abstract AnalyticsHooksBase? AnalyticsHooks { get; }

    protected abstract void Dispose(bool disposing);
}

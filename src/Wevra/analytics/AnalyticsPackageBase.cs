/*
 * Defines what users of the analytics package can reach, and routes the public Dispose to the
 * protected overload with true before suppressing finalization.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>The automatic-analytics package: its service, hooks, sampler and telemetry.</summary>
public abstract class AnalyticsPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract AnalyticsServiceBase? AnalyticsService { get; }

    public abstract AnalyticsHooksBase? AnalyticsHooks { get; }

    public abstract AnalyticsSamplerBase? AnalyticsSampler { get; }

    public abstract AnalyticsTelemetryBase? AnalyticsTelemetry { get; }

    /// <summary>
    /// The public Dispose has no guard against repeated calls, so an override must tolerate them
    /// itself.
    /// </summary>
    protected abstract void Dispose(bool disposing);
}

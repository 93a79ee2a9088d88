namespace Wevra.Metrics.Analytics;

/// <summary>Lets a user-acquisition layer attach itself to the hooks and the telemetry through the settings.</summary>
public abstract class UserAcquisitionAdapterBase
{
    protected UserAcquisitionAdapterBase()
    {
    }

    internal abstract void Bind(AnalyticsHooksBase analyticsHooks, AnalyticsTelemetryBase telemetry);

    internal abstract void Unbind(AnalyticsHooksBase analyticsHooks);
}

namespace Wevra.Metrics.Analytics;

/// <summary>The telemetry as the analytics service drives it: started, ticked, paused and resumed.</summary>
public abstract class DefaultAnalyticsTelemetryBase : AnalyticsTelemetryBase
{
    public abstract void BeginProcessing();

    public abstract void OnHeartBeat();

    public abstract void OnAppResumed();

    public abstract void OnAppPaused();
}

namespace Wevra.Wdk.Services.Log;

/// <summary>The load time until loading completed.</summary>
public class PerformanceMetricComplete : PerformanceMetricWithLoadTime
{
    public override string Metric => "complete";
}

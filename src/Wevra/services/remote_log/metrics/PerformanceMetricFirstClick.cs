namespace Wevra.Wdk.Services.Log;

/// <summary>The load time until the first click.</summary>
public class PerformanceMetricFirstClick : PerformanceMetricWithLoadTime
{
    public override string Metric => "first_click";
}

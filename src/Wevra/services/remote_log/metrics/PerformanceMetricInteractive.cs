namespace Wevra.Wdk.Services.Log;

/// <summary>The load time until the game is interactive.</summary>
public class PerformanceMetricInteractive : PerformanceMetricWithLoadTime
{
    public override string Metric => "interactive";
}

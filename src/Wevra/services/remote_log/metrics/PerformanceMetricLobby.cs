namespace Wevra.Wdk.Services.Log;

/// <summary>The load time until the lobby.</summary>
public class PerformanceMetricLobby : PerformanceMetricWithLoadTime
{
    public override string Metric => "lobby";
}

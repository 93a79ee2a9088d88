/*
 * Adds frame time and memory figures to the load time fields of its base class.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>Frame times and memory from loading until interactive.</summary>
public class PerformanceMetricLoadToInteractive : PerformanceMetricWithLoadTime
{
    public override string Metric => "load_to_interactive";

    public string? AvgFrameTime { get; set; }

    public string? MaxFrameTime { get; set; }

    public string? MemUsage { get; set; }

    public string? Defcon { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        // These keys match those of PerformanceMetricBetweenLevels and name no unit, unlike the
        // ones in PerformanceMetricLast60Seconds.
        json["avgFrameTime"] = AvgFrameTime;
        json["maxFrameTime"] = MaxFrameTime;
        json["memUsage"] = MemUsage;
        json["defcon"] = Defcon;
        return json;
    }
}

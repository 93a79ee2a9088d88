/*
 * Adds frame time, memory and level values to the fields that its base class supplies.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>Frame times and memory between two levels.</summary>
public class PerformanceMetricBetweenLevels : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "between_levels";

    public string? AvgFrameTime { get; set; }

    public string? Defcon { get; set; }

    public string? LevelId { get; set; }

    public string? MaxFrameTime { get; set; }

    public string? MemUsage { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        // The base fields go in first, so a key set below would replace a base field of the same
        // name.
        var json = base.ToJson();
        json["avgFrameTime"] = AvgFrameTime;
        json["defcon"] = Defcon;
        json["levelId"] = LevelId;
        json["maxFrameTime"] = MaxFrameTime;
        json["memUsage"] = MemUsage;
        return json;
    }
}

/*
 * Extends the device-info fields with average and maximum frame time, memory use, a defcon value
 * and the game action they belong to.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>Frame times and memory until a game action.</summary>
public class PerformanceMetricToActivity : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "to_activity";

    public string? AvgFrameTime { get; set; }

    public string? Defcon { get; set; }

    public string? GameActionId { get; set; }

    public string? MaxFrameTime { get; set; }

    public string? MemUsage { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        json["avgFrameTime"] = AvgFrameTime;
        // The key is "defcon" here, while the load-time metrics write "defconId"; the two are not
        // interchangeable.
        json["defcon"] = Defcon;
        json["gameActionId"] = GameActionId;
        json["maxFrameTime"] = MaxFrameTime;
        json["memUsage"] = MemUsage;
        return json;
    }
}

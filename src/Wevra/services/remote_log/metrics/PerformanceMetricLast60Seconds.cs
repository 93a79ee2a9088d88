/*
 * Adds frame time and memory figures to the base class's device fields.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>Frame times and memory of the last 60 seconds.</summary>
public class PerformanceMetricLast60Seconds : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "last_60_seconds";

    public string? AvgFrameTimeMS { get; set; }

    public string? Defcon { get; set; }

    public string? MaxFrameTimeMS { get; set; }

    public string? MemUsageMB { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        // The keys carry the units MS and MB, unlike those of PerformanceMetricBetweenLevels; the
        // strings are not converted, so callers must supply those units.
        json["avgFrameTimeMS"] = AvgFrameTimeMS;
        json["defcon"] = Defcon;
        json["maxFrameTimeMS"] = MaxFrameTimeMS;
        json["memUsageMB"] = MemUsageMB;
        return json;
    }
}

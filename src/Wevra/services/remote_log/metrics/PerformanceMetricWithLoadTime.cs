/*
 * Adds load time, load data type, skill level and defcon id to the device-info fields, as a layer
 * for concrete load metrics.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>A device-info metric that also carries a load time.</summary>
public abstract class PerformanceMetricWithLoadTime : PerformanceMetricWithDeviceInfo
{
    public string? DefconId { get; set; }

    public string? LoadDataType { get; set; }

    public string? LoadTimeMS { get; set; }

    public string? SkillLevel { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        // Base fields come first, so a key repeated below would replace the base value.
        var json = base.ToJson();
        json["defconId"] = DefconId;
        json["loadDataType"] = LoadDataType;
        json["loadTimeMS"] = LoadTimeMS;
        json["skillLevel"] = SkillLevel;
        return json;
    }
}

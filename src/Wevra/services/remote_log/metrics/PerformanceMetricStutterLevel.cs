/*
 * Extends the device-info fields with a level id and the stutter rate of that level, both supplied
 * by the caller as text.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The stutter rate of a level.</summary>
public class PerformanceMetricStutterLevel : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "stutter_level";

    public string? LevelId { get; set; }

    public string? StutterRate { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        json["levelId"] = LevelId;
        json["stutterRate"] = StutterRate;
        return json;
    }
}

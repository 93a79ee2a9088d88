/*
 * Extends the device-info fields with a stutter rate, which the caller supplies as text because
 * nothing here measures the 60 seconds.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The stutter rate of the last 60 seconds.</summary>
public class PerformanceMetricStutterLast60Seconds : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "stutter_last_60_seconds";

    public string? StutterRate { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        json["stutterRate"] = StutterRate;
        return json;
    }
}

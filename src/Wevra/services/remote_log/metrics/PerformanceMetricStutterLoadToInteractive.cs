/*
 * Extends the device-info fields with one stutter rate; the metric name alone tells it from the
 * other stutter metrics with the same key.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The stutter rate from loading until interactive.</summary>
public class PerformanceMetricStutterLoadToInteractive : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "stutter_load_to_interactive";

    public string? StutterRate { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        json["stutterRate"] = StutterRate;
        return json;
    }
}

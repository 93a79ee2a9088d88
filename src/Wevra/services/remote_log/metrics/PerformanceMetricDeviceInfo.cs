/*
 * Adds the system version to the device fields that its base class supplies.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The device's facts with its system version.</summary>
public class PerformanceMetricDeviceInfo : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "device_info";

    public string? OSVersion { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        // Present even when unset, as a null value.
        json["osVersion"] = OSVersion;
        return json;
    }
}

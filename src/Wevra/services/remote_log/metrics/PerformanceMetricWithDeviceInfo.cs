/*
 * Supplies the device and session fields shared by the stutter, activity and load-time metrics. A
 * subclass gives the metric name, calls the base ToJson and adds its own keys to the dictionary it
 * gets back. The numbers are text as well, so their format is up to the code that sets them.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>A metric that carries the device's facts and the session's error and warning counts.</summary>
public abstract class PerformanceMetricWithDeviceInfo : IPerformanceMetric
{
    public abstract string Metric { get; }

    public string? BuildId { get; set; }

    public string? DeviceManufacturer { get; set; }

    public string? DeviceMemoryMB { get; set; }

    public string? DeviceModel { get; set; }

    public string? DeviceSKU { get; set; }

    public string? DeviceType { get; set; }

    public string? NetworkCarrier { get; set; }

    public string? ErrorCount { get; set; }

    public string? WarningCount { get; set; }

    public string? SessionId { get; set; }

    /// <summary>
    /// Returns a new dictionary per call, which is what lets overrides add to it freely; unset
    /// properties are kept as nulls.
    /// </summary>
    public virtual Dictionary<string, object?> ToJson() => new()
    {
        ["buildId"] = BuildId,
        ["deviceManufacturer"] = DeviceManufacturer,
        ["deviceMemoryMB"] = DeviceMemoryMB,
        ["deviceModel"] = DeviceModel,
        ["deviceSKU"] = DeviceSKU,
        ["deviceType"] = DeviceType,
        ["networkCarrier"] = NetworkCarrier,
        ["errorCount"] = ErrorCount,
        ["warningCount"] = WarningCount,
        ["sessionId"] = SessionId,
    };
}

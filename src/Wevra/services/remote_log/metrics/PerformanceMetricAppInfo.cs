/*
 * Carries build and version values as a metric; LogService takes the name from Metric and the body
 * from ToJson.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The application's build and version.</summary>
public class PerformanceMetricAppInfo : IPerformanceMetric
{
    public string Metric => "app_info";

    public string? AppBuildNumber { get; set; }

    public string? AppVersion { get; set; }

    public string? BuildId { get; set; }

    public string? GameSKU { get; set; }

    public string? SessionId { get; set; }

    /// <summary>
    /// Builds a new map on each call; unset properties stay in it as null.
    /// </summary>
    public Dictionary<string, object?> ToJson() => new()
    {
        ["appBuildNumber"] = AppBuildNumber,
        ["appVersion"] = AppVersion,
        ["buildId"] = BuildId,
        ["gameSKU"] = GameSKU,
        ["sessionId"] = SessionId,
    };
}

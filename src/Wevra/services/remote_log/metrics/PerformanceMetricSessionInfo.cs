/*
 * Reports the network connection, resume type and id of a session as a flat dictionary, without
 * the device-info fields.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>How a session began.</summary>
public class PerformanceMetricSessionInfo : IPerformanceMetric
{
    public string Metric => "session_info";

    public string? NetworkConnection { get; set; }

    public string? ResumeType { get; set; }

    public string? SessionId { get; set; }

    /// <summary>
    /// Unset values are kept as nulls, so the three keys are always present.
    /// </summary>
    public Dictionary<string, object?> ToJson() => new()
    {
        ["networkConnection"] = NetworkConnection,
        ["resumeType"] = ResumeType,
        ["sessionId"] = SessionId,
    };
}

/*
 * Pairs a level id with a timestamp, both sent as given.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>A level reached, with its time.</summary>
public class PerformanceMetricLevelUp : IPerformanceMetric
{
    public string Metric => "level_up";

    public string? LevelId { get; set; }

    public string? Timestamp { get; set; }

    /// <summary>
    /// Timestamp is not filled in here; unless the caller sets it, null is sent.
    /// </summary>
    public Dictionary<string, object?> ToJson() => new()
    {
        ["levelId"] = LevelId,
        ["timestamp"] = Timestamp,
    };
}

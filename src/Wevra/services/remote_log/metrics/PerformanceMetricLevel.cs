/*
 * Adds a level's id and sequence to the load time fields of its base class.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The load time of a level.</summary>
public class PerformanceMetricLevel : PerformanceMetricWithLoadTime
{
    public override string Metric => "level";

    public string? LevelId { get; set; }

    public string? Sequence { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        // Both keys are written even when their values are null.
        json["levelId"] = LevelId;
        json["sequence"] = Sequence;
        return json;
    }
}

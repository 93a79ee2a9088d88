/*
 * Extends the device-info fields with a game action id and the stutter rate that belongs to it.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>The stutter rate of a game action.</summary>
public class PerformanceMetricStutterGameAction : PerformanceMetricWithDeviceInfo
{
    public override string Metric => "stutter_game_action";

    public string? GameActionId { get; set; }

    public string? StutterRate { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        // The base returns a new dictionary, so adding keys here changes no shared state.
        var json = base.ToJson();
        json["gameActionId"] = GameActionId;
        json["stutterRate"] = StutterRate;
        return json;
    }
}

/*
 * Adds the shown view's name to the funnel fields of the base class, under the metric name
 * "login_funnel_view".
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>A login funnel step that showed a view.</summary>
public class PerformanceMetricLoginFunnelView : PerformanceMetricWithLoginFunnel
{
    public override string Metric => "login_funnel_view";

    public string? ViewName { get; set; }

    public override Dictionary<string, object?> ToJson()
    {
        var json = base.ToJson();
        // Written even when null, so the key is present in the output.
        json["viewName"] = ViewName;
        return json;
    }
}

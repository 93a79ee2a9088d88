/*
 * Supplies the four fields shared by the login funnel metrics, which add their own keys to the
 * dictionary from ToJson. No device or session fields are included.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>A metric of one step of the login funnel.</summary>
public abstract class PerformanceMetricWithLoginFunnel : IPerformanceMetric
{
    public abstract string Metric { get; }

    public string? Category { get; set; }

    public string? LoginType { get; set; }

    public string? Context { get; set; }

    public string? FunnelStep { get; set; }

    /// <summary>
    /// New on each call, with nulls for unset properties.
    /// </summary>
    public virtual Dictionary<string, object?> ToJson() => new()
    {
        ["category"] = Category,
        ["loginType"] = LoginType,
        ["context"] = Context,
        ["funnelStep"] = FunnelStep,
    };
}

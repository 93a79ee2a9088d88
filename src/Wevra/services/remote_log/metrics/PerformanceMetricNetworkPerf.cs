/*
 * Reports the timings, sizes, endpoint and device kind of one request as a flat dictionary of text
 * values. It implements the metric interface directly, so it has no build id, session id or other
 * fields of the device-info base.
 */
namespace Wevra.Wdk.Services.Log;

/// <summary>One network request's timings and sizes.</summary>
public class PerformanceMetricNetworkPerf : IPerformanceMetric
{
    public string Metric => "network_perf";

    public string? ConnTime { get; set; }

    public string? ConnType { get; set; }

    public string? DeviceModel { get; set; }

    public string? DeviceType { get; set; }

    public string? ReqContLength { get; set; }

    public string? ReqHost { get; set; }

    public string? ReqMethod { get; set; }

    public string? ReqSendTime { get; set; }

    public string? ReqUri { get; set; }

    public string? ResCompressed { get; set; }

    public string? ResContLength { get; set; }

    public string? ResStatus { get; set; }

    /// <summary>
    /// Builds a new dictionary from the current property values on each call. An unset property
    /// stays in as a null under its key.
    /// </summary>
    public Dictionary<string, object?> ToJson() => new()
    {
        ["connTime"] = ConnTime,
        ["connType"] = ConnType,
        ["deviceModel"] = DeviceModel,
        ["deviceType"] = DeviceType,
        ["reqContLength"] = ReqContLength,
        ["reqHost"] = ReqHost,
        ["reqMethod"] = ReqMethod,
        ["reqSendTime"] = ReqSendTime,
        ["reqUri"] = ReqUri,
        ["resCompressed"] = ResCompressed,
        ["resContLength"] = ResContLength,
        ["resStatus"] = ResStatus,
    };
}

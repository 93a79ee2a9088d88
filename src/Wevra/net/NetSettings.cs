using Platform.Engine.Web;

namespace Wevra.Core.Net;

/// <summary>The network time-outs and limits; immutable, made by <see cref="Builder"/>.</summary>
public partial class NetSettings
{
    /// <summary>The default probe host; hosts and tests point it at their own listener.</summary>
    public const string DefaultActiveCheckUrl = "api.wevra.net";

    private NetSettings(Builder builder)
    {
        ActiveCheckTimeoutTimeSpan = builder.ActiveCheckTimeoutTimeSpan;
        ActiveCheckArtificialLatency = builder.ActiveCheckArtificialLatency;
        PeriodicCheckDelayTimeSpan = builder.PeriodicCheckDelayTimeSpan;
        ActiveCheckUrl = builder.ActiveCheckUrl;
        ActiveCheckPort = builder.ActiveCheckPort;
        LagSignalThresholdFraction = builder.LagSignalThresholdFraction;
        DefaultTimeoutTimeSpan = builder.DefaultTimeoutTimeSpan;
        DefaultProgressTimeoutTimeSpan = builder.DefaultProgressTimeoutTimeSpan;
        MaxInternalErrorRetries = builder.MaxInternalErrorRetries;
        MaxConcurrentRequests = builder.MaxConcurrentRequests;
        WebQueueWaitForInternetTimeoutTimeSpan = builder.WebQueueWaitForInternetTimeoutTimeSpan;
        RequestImplementation = builder.RequestImplementation;
        MaxAnswerBytes = builder.MaxAnswerBytes > 0 ? builder.MaxAnswerBytes : BufferedDownload.DefaultMaxBytes;
    }

    public enum Implementation
    {
        EngineLegacyRequest = 0,
        EngineWebRequest = 1,
    }

    public TimeSpan ActiveCheckTimeoutTimeSpan { get; }

    public TimeSpan ActiveCheckArtificialLatency { get; }

    public TimeSpan PeriodicCheckDelayTimeSpan { get; }

    public string ActiveCheckUrl { get; }

    public int ActiveCheckPort { get; }

    public float LagSignalThresholdFraction { get; }

    public TimeSpan DefaultTimeoutTimeSpan { get; }

    public TimeSpan DefaultProgressTimeoutTimeSpan { get; }

    public int MaxInternalErrorRetries { get; }

    public int MaxConcurrentRequests { get; }

    public TimeSpan WebQueueWaitForInternetTimeoutTimeSpan { get; }

    public Implementation RequestImplementation { get; }

    /// <summary>
    /// The most bytes an answer's body may bring to a request of this client unless the request declares its own; a
    /// longer body ends the request as no answer, read no further. Zero or less is the default.
    /// </summary>
    public long MaxAnswerBytes { get; }
}

/*
 * Holds the finished configuration that the analytics service reads through the shared state. It
 * performs no checks itself: the nested Builder validates the values first and then fills them in
 * through the private constructor and setters, which code outside the class cannot reach. To
 * change a setting, copy the object into a new Builder and build again.
 */
using Wevra.Metrics.Analytics.Adapters;

namespace Wevra.Metrics.Analytics;

/// <summary>The automatic analytics' settings; immutable, made only by <see cref="Builder.Build"/>.</summary>
public partial class AnalyticsSettings
{
    /// <summary>
    /// May be null, since Build passes the id and version on without checking them.
    /// </summary>
    public readonly string? AppId;
    public readonly string? AppVersion;

    private AnalyticsSettings(string? appId, string? appVersion)
    {
        AppId = appId;
        AppVersion = appVersion;
    }

    /// <summary>Carried only; the shared state keeps its own offline flag.</summary>
    public bool IsOffline { get; private set; }

    public Environment Environment { get; private set; }

    /// <summary>
    /// Null means that the service binds no adapter.
    /// </summary>
    public UserAcquisitionAdapterBase? UserAcquisitionAdapter { get; private set; }

    /// <summary>Whole seconds of loading spent before analytics started.</summary>
    public int ColdStartLoadTime { get; private set; }

    public bool TrackNonCritical { get; private set; }

    public bool WasAlreadyInstalled { get; private set; }

    public LogServiceBase? LogServiceFacade { get; private set; }

    public bool LogServiceAnalyticsRequired { get; private set; }

    /// <summary>Shared with the builder it came from: later changes to its properties are seen here.</summary>
    public Demographic Demographic { get; private set; } = null!;

    /// <summary>
    /// With zero, every stored session is closed at the next start unless its recorded end lies
    /// later than the current time.
    /// </summary>
    public TimeSpan NewSessionAfterInactivityTimeSpan { get; private set; }

    public TimeSpan AutoSaveEndSessionAfterTimeSpan { get; private set; }

    public TimeSpan BetweenLanguageLogTimeSpan { get; private set; }

    public TimeSpan BetweenDemographicLogTimeSpan { get; private set; }

    public TimeSpan BetweenNotificationLogTimeSpan { get; private set; }

    public TimeSpan BetweenVisitLogTimeSpan { get; private set; }

    /// <summary>
    /// Milliseconds per frame, so a larger number means a slower frame.
    /// </summary>
    public float LowFrameRateInMs { get; private set; }

    /// <summary>
    /// Greater than zero, as Build enforces.
    /// </summary>
    public float FrameRateLimiterMultiplier { get; private set; }

    public TimeSpan SendFpsToBackendForHighFrameRatesTimeSpan { get; private set; }

    public TimeSpan SendFpsToBackendForLowFrameRatesTimeSpan { get; private set; }

    public int MaxFrameTimeStored { get; private set; }

    public TimeSpan DiscardRecordedEventTimeSpan { get; private set; }

    public TimeSpan MissingCodeFlowTimeSpan { get; private set; }

    public TimeSpan SendRecordedEventEveryTimeSpan { get; private set; }

    public float SentRecordedEventLimiterMultiplier { get; private set; }

    public TimeSpan SendCodeFlowEveryTimeSpan { get; private set; }

    public float SentCodeFlowLimiterMultiplier { get; private set; }

    public TimeSpan MaxRecordedEventTime { get; private set; }

    public double RecordedEventTimePowerBase { get; private set; }

    public int TelemetryCodeFlowLimit { get; private set; }

    public int TelemetryRecordEventLimit { get; private set; }

    /// <summary>
    /// Longer than zero, as Build enforces.
    /// </summary>
    public TimeSpan TelemetryHeartBeatPeriod { get; private set; }
}

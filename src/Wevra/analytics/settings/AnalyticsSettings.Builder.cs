/*
 * Collects settings in plain mutable fields and turns them into an immutable AnalyticsSettings. A
 * builder starts either from an application id and version with defaults for the rest, or from
 * existing settings, which is how a changed variant is made. Nothing is validated while fields are
 * assigned; Build checks the values together and returns null on failure, so callers must test its
 * result. A new setting has to be added in four places: the field here, the copying constructor,
 * the initializer in Build and the property on AnalyticsSettings.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Metrics.Analytics.Adapters;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsSettings
{
    /// <summary>One writable field per setting, each starting at its default; <see cref="Build"/> checks them.</summary>
    public class Builder
    {
        public string? AppId;
        /// <summary>
        /// Also decides when package versions are reported: the service compares it with the
        /// version stored at the last report.
        /// </summary>
        public string? AppVersion;
        public bool IsOffline;
        public Environment Environment = Environment.Production;
        public bool TrackNonCritical = true;
        /// <summary>
        /// When true, the service's constructor writes the install mark into the preferences before
        /// any start.
        /// </summary>
        public bool WasAlreadyInstalled;
        public LogServiceBase? LogServiceFacade;
        public bool LogServiceAnalyticsRequired = true;
        /// <summary>
        /// Each builder gets its own instance by default; setting this to null makes Build fail.
        /// </summary>
        public Demographic? Demographic = new();
        /// <summary>
        /// Optional. When set, the service binds it to its hooks and telemetry on construction and
        /// unbinds it from the hooks on disposal.
        /// </summary>
        public UserAcquisitionAdapterBase? UserAcquisitionAdapter;
        /// <summary>
        /// Seconds, used at start-up as the opening value of the accumulated load time; zero means
        /// no earlier loading is counted.
        /// </summary>
        public int ColdStartLoadTime;
        /// <summary>
        /// The inactivity gap at which a stored session is closed instead of continued; a gap
        /// exactly this long already closes it.
        /// </summary>
        public TimeSpan NewSessionAfterInactivityTimeSpan = TimeSpan.FromMinutes(15);
        public TimeSpan AutoSaveEndSessionAfterTimeSpan = TimeSpan.FromMinutes(1);
        public TimeSpan BetweenLanguageLogTimeSpan = TimeSpan.FromDays(7);
        public TimeSpan BetweenDemographicLogTimeSpan = TimeSpan.FromDays(7);
        public TimeSpan BetweenNotificationLogTimeSpan = TimeSpan.FromDays(7);
        public TimeSpan BetweenVisitLogTimeSpan = TimeSpan.FromHours(12);
        /// <summary>
        /// A frame duration, not a rate: 200 / 3 is about 66.7 ms, which is 1000 / 15, or 15 frames
        /// per second. The float suffix matters, since integer division would give 66.
        /// </summary>
        public float LowFrameRateInMs = 200f / 3f;
        /// <summary>
        /// Must stay above zero, while the two other limiter multipliers may be zero.
        /// </summary>
        public float FrameRateLimiterMultiplier = 2.0f;
        public TimeSpan SendFpsToBackendForHighFrameRatesTimeSpan = TimeSpan.FromSeconds(60);
        public TimeSpan SendFpsToBackendForLowFrameRatesTimeSpan = TimeSpan.FromSeconds(15);
        public int MaxFrameTimeStored = 250;
        public TimeSpan DiscardRecordedEventTimeSpan = TimeSpan.FromMinutes(5);
        public TimeSpan MissingCodeFlowTimeSpan = TimeSpan.FromMinutes(5);
        public TimeSpan SendRecordedEventEveryTimeSpan = TimeSpan.FromSeconds(60);
        public float SentRecordedEventLimiterMultiplier = 2.0f;
        public TimeSpan SendCodeFlowEveryTimeSpan = TimeSpan.FromSeconds(60);
        public float SentCodeFlowLimiterMultiplier = 2.0f;
        public TimeSpan MaxRecordedEventTime = TimeSpan.FromMinutes(1);
        public double RecordedEventTimePowerBase = 1.5;
        public int TelemetryCodeFlowLimit = 500;
        public int TelemetryRecordEventLimit = 500;
        /// <summary>
        /// Must be longer than zero, or Build refuses the settings.
        /// </summary>
        public TimeSpan TelemetryHeartBeatPeriod = TimeSpan.FromSeconds(1);

        /// <summary>Both texts are checked; when either is absent neither is kept.</summary>
        public Builder(string? appId, string? appVersion)
        {
            // A constructor cannot return a failure, so a missing text is reported through the
            // checks and the object still exists, with both fields left null and the other fields
            // at their defaults.
            var checks = new MultiPreconditions();
            checks.NotNull(appId, "appId");
            checks.NotNull(appVersion, "appVersion");
            if (checks.IsSuccessful)
            {
                AppId = appId;
                AppVersion = appVersion;
            }
        }

        /// <summary>Copies every value; the demographic, the facade and the adapter are shared, not copied.</summary>
        public Builder(AnalyticsSettings? settings)
        {
            // With null settings the builder keeps its field defaults and has no id or version.
            // The second test also lets the compiler treat the argument as non-null below.
            if (!Preconditions.NotNull(settings, "settings") || settings is null) return;
            // Every setting needs its line here: one left out would compile and silently fall back
            // to its default whenever settings are copied through a builder.
            AppId = settings.AppId;
            AppVersion = settings.AppVersion;
            IsOffline = settings.IsOffline;
            Environment = settings.Environment;
            TrackNonCritical = settings.TrackNonCritical;
            WasAlreadyInstalled = settings.WasAlreadyInstalled;
            LogServiceFacade = settings.LogServiceFacade;
            LogServiceAnalyticsRequired = settings.LogServiceAnalyticsRequired;
            Demographic = settings.Demographic;
            UserAcquisitionAdapter = settings.UserAcquisitionAdapter;
            ColdStartLoadTime = settings.ColdStartLoadTime;
            NewSessionAfterInactivityTimeSpan = settings.NewSessionAfterInactivityTimeSpan;
            AutoSaveEndSessionAfterTimeSpan = settings.AutoSaveEndSessionAfterTimeSpan;
            BetweenLanguageLogTimeSpan = settings.BetweenLanguageLogTimeSpan;
            BetweenDemographicLogTimeSpan = settings.BetweenDemographicLogTimeSpan;
            BetweenNotificationLogTimeSpan = settings.BetweenNotificationLogTimeSpan;
            BetweenVisitLogTimeSpan = settings.BetweenVisitLogTimeSpan;
            LowFrameRateInMs = settings.LowFrameRateInMs;
            FrameRateLimiterMultiplier = settings.FrameRateLimiterMultiplier;
            SendFpsToBackendForHighFrameRatesTimeSpan = settings.SendFpsToBackendForHighFrameRatesTimeSpan;
            SendFpsToBackendForLowFrameRatesTimeSpan = settings.SendFpsToBackendForLowFrameRatesTimeSpan;
            MaxFrameTimeStored = settings.MaxFrameTimeStored;
            DiscardRecordedEventTimeSpan = settings.DiscardRecordedEventTimeSpan;
            MissingCodeFlowTimeSpan = settings.MissingCodeFlowTimeSpan;
            SendRecordedEventEveryTimeSpan = settings.SendRecordedEventEveryTimeSpan;
            SentRecordedEventLimiterMultiplier = settings.SentRecordedEventLimiterMultiplier;
            SendCodeFlowEveryTimeSpan = settings.SendCodeFlowEveryTimeSpan;
            SentCodeFlowLimiterMultiplier = settings.SentCodeFlowLimiterMultiplier;
            MaxRecordedEventTime = settings.MaxRecordedEventTime;
            RecordedEventTimePowerBase = settings.RecordedEventTimePowerBase;
            TelemetryCodeFlowLimit = settings.TelemetryCodeFlowLimit;
            TelemetryRecordEventLimit = settings.TelemetryRecordEventLimit;
            TelemetryHeartBeatPeriod = settings.TelemetryHeartBeatPeriod;
        }

        /// <summary>Runs every check, even after a failure; nothing when any failed.</summary>
        public AnalyticsSettings? Build()
        {
            // The checks share one collector, so a builder with a negative ColdStartLoadTime and a
            // zero heartbeat period has both conditions tested in the same call.
            var checks = new MultiPreconditions();
            // Permits the null-forgiving use of Demographic in the initializer below.
            checks.NotNull(Demographic, "Demographic");
            checks.True(ColdStartLoadTime >= 0, "ColdStartLoadTime >= 0");
            // Zero passes here. A NaN fails this and the other floating-point checks, because
            // comparisons with NaN are false.
            checks.True(LowFrameRateInMs >= 0, "LowFrameRateInMs >= 0");
            checks.True(FrameRateLimiterMultiplier > 0, "FrameRateLimiterMultiplier > 0");
            checks.True(MaxFrameTimeStored >= 0, "MaxFrameTimeStored >= 0");
            checks.True(SentRecordedEventLimiterMultiplier >= 0, "SentRecordedEventLimiterMultiplier >= 0");
            checks.True(SentCodeFlowLimiterMultiplier >= 0, "SentCodeFlowLimiterMultiplier >= 0");
            checks.True(RecordedEventTimePowerBase >= 0, "RecordedEventTimePowerBase >= 0");
            // Strictly greater, unlike most checks above: a period of zero is refused, and so is a
            // negative one.
            checks.True(TelemetryHeartBeatPeriod > TimeSpan.Zero, "TelemetryHeartBeatPeriod > TimeSpan.Zero");
            if (!checks.IsSuccessful) return null;
            // The values are taken at this moment, so later assignments to the builder's fields do
            // not reach the finished settings, and the builder can be changed and built again. The
            // private constructor and private setters are reachable because Builder is nested in
            // AnalyticsSettings.
            return new AnalyticsSettings(AppId, AppVersion)
            {
                IsOffline = IsOffline,
                Environment = Environment,
                UserAcquisitionAdapter = UserAcquisitionAdapter,
                ColdStartLoadTime = ColdStartLoadTime,
                TrackNonCritical = TrackNonCritical,
                WasAlreadyInstalled = WasAlreadyInstalled,
                LogServiceFacade = LogServiceFacade,
                LogServiceAnalyticsRequired = LogServiceAnalyticsRequired,
                Demographic = Demographic!,
                NewSessionAfterInactivityTimeSpan = NewSessionAfterInactivityTimeSpan,
                AutoSaveEndSessionAfterTimeSpan = AutoSaveEndSessionAfterTimeSpan,
                BetweenLanguageLogTimeSpan = BetweenLanguageLogTimeSpan,
                BetweenDemographicLogTimeSpan = BetweenDemographicLogTimeSpan,
                BetweenNotificationLogTimeSpan = BetweenNotificationLogTimeSpan,
                BetweenVisitLogTimeSpan = BetweenVisitLogTimeSpan,
                LowFrameRateInMs = LowFrameRateInMs,
                FrameRateLimiterMultiplier = FrameRateLimiterMultiplier,
                SendFpsToBackendForHighFrameRatesTimeSpan = SendFpsToBackendForHighFrameRatesTimeSpan,
                SendFpsToBackendForLowFrameRatesTimeSpan = SendFpsToBackendForLowFrameRatesTimeSpan,
                MaxFrameTimeStored = MaxFrameTimeStored,
                DiscardRecordedEventTimeSpan = DiscardRecordedEventTimeSpan,
                MissingCodeFlowTimeSpan = MissingCodeFlowTimeSpan,
                SendRecordedEventEveryTimeSpan = SendRecordedEventEveryTimeSpan,
                SentRecordedEventLimiterMultiplier = SentRecordedEventLimiterMultiplier,
                SendCodeFlowEveryTimeSpan = SendCodeFlowEveryTimeSpan,
                SentCodeFlowLimiterMultiplier = SentCodeFlowLimiterMultiplier,
                MaxRecordedEventTime = MaxRecordedEventTime,
                RecordedEventTimePowerBase = RecordedEventTimePowerBase,
                TelemetryCodeFlowLimit = TelemetryCodeFlowLimit,
                TelemetryRecordEventLimit = TelemetryRecordEventLimit,
                TelemetryHeartBeatPeriod = TelemetryHeartBeatPeriod,
            };
        }
    }
}

/*
 * Turns the builders into metrics that the adapter can send at once or hold in its batch list. The
 * base constructor runs first, checking the common fields and copying them into the map; the
 * derived constructor then checks and adds its own values. Only the common checks decide whether
 * the metric gets a name, and the adapter's LogMetric drops one without. A metric that fails just
 * its own checks therefore keeps its name and common keys but lacks the specific ones.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Log;

namespace Wevra.Metrics.Analytics.Adapters.Implementations;

public partial class WdkLogServiceAdapter
{
    /// <summary>A metric whose map is filled from a builder when it is made; later builder changes do not reach it.</summary>
    public abstract class LogMetricBase : IPerformanceMetric
    {
        private readonly Dictionary<string, object?> mJsonDictionary = new();
        private string? mMetricName;

        /// <summary>Fills the common keys only when all four common checks pass (all are evaluated and logged).</summary>
        protected LogMetricBase(string metricName, LogBuilderBase builder)
        {
            var checks = new MultiPreconditions();
            checks.False(string.IsNullOrEmpty(builder.Category), "string.IsNullOrEmpty(builder.Category)");
            checks.False(string.IsNullOrEmpty(builder.GamePhase), "string.IsNullOrEmpty(builder.GamePhase)");
            checks.False(string.IsNullOrEmpty(builder.AppVersion), "string.IsNullOrEmpty(builder.AppVersion)");
            // Zero passes, while -1 and NaN fail, since a comparison with NaN is false.
            checks.True(builder.MemoryUsageMB >= 0, "builder.MemoryUsageMB >= 0");
            if (!checks.IsSuccessful)
            {
                // Ends only this base constructor: the derived one still runs and may add its
                // keys, but the null name marks the metric as undeliverable.
                return;
            }

            mMetricName = metricName;
            mJsonDictionary["category"] = builder.Category;
            mJsonDictionary["gamePhase"] = builder.GamePhase;
            mJsonDictionary["appVersion"] = builder.AppVersion;
            mJsonDictionary["memUsageMB"] = builder.MemoryUsageMB;
            // Stored even when null, unlike the device and carrier facts below, whose keys are
            // left out when there is no value.
            mJsonDictionary["sessionId"] = builder.SessionId;
            if (builder.DeviceModel is not null) mJsonDictionary["deviceModel"] = builder.DeviceModel;
            if (builder.ClientId is { } clientId) mJsonDictionary["clientId"] = clientId;
            if (builder.DeviceMemoryMB is { } deviceMemory) mJsonDictionary["deviceMemoryMB"] = deviceMemory;
            if (builder.CarrierName is not null) mJsonDictionary["carrierName"] = builder.CarrierName;
        }

        /// <summary>The metric's name; null when the common checks failed.</summary>
        public string? Metric => mMetricName;

        /// <summary>The map itself, not a copy.</summary>
        public Dictionary<string, object?> ToJson() => mJsonDictionary;

        /// <summary>
        /// The interface promises a non-null name; LogMetric keeps that promise by dropping
        /// nameless metrics before they reach the log service.
        /// </summary>
        string IPerformanceMetric.Metric => mMetricName!;

        /// <summary>
        /// Writing a key that is already present replaces its value, so a derived metric must avoid
        /// the common key names unless it means to override them.
        /// </summary>
        protected void Put(string key, object? value) => mJsonDictionary[key] = value;
    }

    public sealed class LogPerformanceMetric : LogMetricBase
    {
        public LogPerformanceMetric(LogPerformanceBuilder builder)
            : base("analytics_performance", builder)
        {
            // Both values go in together or not at all: a FrameTime of 16.5 with 0 samples adds
            // neither key.
            var checks = new MultiPreconditions();
            checks.True(builder.FrameTime >= 0, "builder.FrameTime >= 0");
            checks.True(builder.NumberOfSamples > 0, "builder.NumberOfSamples > 0");
            if (checks.IsSuccessful)
            {
                Put("frameTime", builder.FrameTime);
                Put("numberOfSamples", builder.NumberOfSamples);
            }
        }
    }

    public sealed class LogLoadTimeMetric : LogMetricBase
    {
        public LogLoadTimeMetric(LogLoadTimeBuilder builder)
            : base("analytics_load_time", builder)
        {
            // A load time of 0 is accepted and stored.
            if (Preconditions.True(builder.LoadTime >= 0, "builder.LoadTime >= 0"))
            {
                Put("loadTime", builder.LoadTime);
            }
        }
    }

    public sealed class LogCrashMetric : LogMetricBase
    {
        public LogCrashMetric(LogCrashBuilder builder)
            : base("analytics_crash", builder)
        {
            // The crash text decides for both keys; the duration is stored without a check of its
            // own.
            if (Preconditions.False(string.IsNullOrEmpty(builder.CrashInfo), "string.IsNullOrEmpty(builder.CrashInfo)"))
            {
                Put("crashInfo", builder.CrashInfo);
                Put("sessionDuration", builder.SessionDuration);
            }
        }
    }
}

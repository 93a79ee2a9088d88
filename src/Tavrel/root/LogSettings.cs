/*
 * Carries the remote log's options from an editable Builder into an object whose properties have
 * no setters. The caller changes the Builder's public fields and calls Build, which hands the
 * Builder to the private constructor to be read once. Fields changed after that affect the next
 * Build, not the settings already made.
 */
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Hublon.Core;

/// <summary>Settings of the remote log, used only while its switch is on.</summary>
public class LogSettings
{
    /// <summary>
    /// Private, yet reachable from Builder because a nested class may use its outer class's private
    /// members; outside code has to go through Build.
    /// </summary>
    private LogSettings(Builder builder)
    {
        SplunkLoggingMatchPattern = builder.SplunkLoggingMatchPattern;
        SplunkLoggingLevel = builder.SplunkLoggingLevel;
        SplunkLoggingSampleRate = builder.SplunkLoggingSampleRate;
        StoragePath = builder.StoragePath;
        LogBatcherSettings = builder.LogBatcherSettings;
        PerformanceBatcherSettings = builder.PerformanceBatcherSettings;
    }

    /// <summary>Logger-name pattern of the remote-log rule; null adds no rule.</summary>
    public string? SplunkLoggingMatchPattern { get; }

    public LogLevel SplunkLoggingLevel { get; }

    public int SplunkLoggingSampleRate { get; }

    /// <summary>Folder of the remote log's on-disk queues.</summary>
    public string? StoragePath { get; }

    public BatcherSettings? LogBatcherSettings { get; }

    public BatcherSettings? PerformanceBatcherSettings { get; }

    public class Builder
    {
        public string? SplunkLoggingMatchPattern = ".*";
        public LogLevel SplunkLoggingLevel = LogLevel.Error;
        public int SplunkLoggingSampleRate = 1;
        public string? StoragePath = DeviceInfo.PersistentDataPath;
        public BatcherSettings? LogBatcherSettings = DefaultBatcher();
        public BatcherSettings? PerformanceBatcherSettings = DefaultBatcher();

        public LogSettings Build() => new(this);

        /// <summary>
        /// Called once per field, so the log and performance batchers each get their own settings.
        /// </summary>
        private static BatcherSettings DefaultBatcher() => new(10000, 16, 2000, 5.0f, 3);
    }
}

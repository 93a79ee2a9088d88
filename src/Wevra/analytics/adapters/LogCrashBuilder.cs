/*
 * Adds crash details to the common fields; LogCrashMetric requires non-empty CrashInfo.
 */
namespace Wevra.Metrics.Analytics.Adapters;

public class LogCrashBuilder : LogBuilderBase
{
    public string? CrashInfo;

    /// <summary>Seconds.</summary>
    public double SessionDuration;
}

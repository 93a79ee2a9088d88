/*
 * Adds a load time to the common fields; LogLoadTimeMetric rejects negative values.
 */
namespace Wevra.Metrics.Analytics.Adapters;

public class LogLoadTimeBuilder : LogBuilderBase
{
    /// <summary>Seconds.</summary>
    public double LoadTime;
}

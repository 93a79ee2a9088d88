namespace Wevra.Wdk.Services.Log;

/// <summary>The remote log service: performance metrics, one at a time or in one batch call.</summary>
public interface ILogService : IDisposable
{
    bool IsDisposed { get; }

    /// <summary>Sends the metric under its name with its map as body, or holds it until a session exists.</summary>
    Task<Wevra.Core.Util.Result> LogPerformance(IPerformanceMetric metric);

    /// <summary>Sends every metric in one call; what is needed is taken from the sequence during the call.</summary>
    Task<LogBatchResult> LogPerformance(IEnumerable<IPerformanceMetric> metrics);
}

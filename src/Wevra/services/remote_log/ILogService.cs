using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

/// <summary>The remote log service: log entries and performance metrics, one at a time or as one batch.</summary>
public interface ILogService : IDisposable
{
    bool IsDisposed { get; }

    /// <summary>One entry under its level word.</summary>
    Task<Result> Log(string level, Dictionary<string, string?> entry);

    /// <summary>A batch of entries; the batch modifiers (may be null) are fields that apply to the whole batch.</summary>
    Task<LogBatchResult> Log(IEnumerable<LogEntry> entries, IDictionary<string, string>? batchModifiers);

    /// <summary>Sends the metric under its name with its map as body, or holds it until a session exists.</summary>
    Task<Result> LogPerformance(IPerformanceMetric metric);

    /// <summary>Sends every metric in one call; what is needed is taken from the sequence during the call.</summary>
    Task<LogBatchResult> LogPerformance(IEnumerable<IPerformanceMetric> metrics);
}

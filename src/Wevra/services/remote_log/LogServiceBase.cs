using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

/// <summary>
/// The log package's base service: raises <see cref="BeginLog"/> and <see cref="BeginLogBatch"/> as sends begin.
/// Not the analytics adapter's facade of the same name.
/// </summary>
public abstract class LogServiceBase : ILogService
{
    private bool disposed;

    public event EventHandler<LogEventArgs<Result>>? BeginLog;

    public event EventHandler<LogEventArgs<LogBatchResult>>? BeginLogBatch;

    public virtual bool IsDisposed => disposed;

    public virtual void Dispose()
    {
        Dispose(true);
        disposed = true;
        GC.SuppressFinalize(this);
    }

    public abstract Task<Result> Log(string level, Dictionary<string, string?> entry);

    public abstract Task<LogBatchResult> Log(IEnumerable<LogEntry> entries, IDictionary<string, string>? batchModifiers);

    public abstract Task<Result> LogPerformance(IPerformanceMetric metric);

    public abstract Task<LogBatchResult> LogPerformance(IEnumerable<IPerformanceMetric> metrics);

    protected abstract void Dispose(bool disposing);

    /// <summary>Calls the subscribers directly; a subscriber's exception reaches the raising operation.</summary>
    protected void RaiseBeginLog(object? sender, LogEventArgs<Result> e) => BeginLog?.Invoke(sender, e);

    protected void RaiseBeginLogBatch(object? sender, LogEventArgs<LogBatchResult> e) => BeginLogBatch?.Invoke(sender, e);
}

using Wevra.Core.Util;
using Wevra.Wdk.Services.Log;

namespace Wevra.Metrics.Analytics.Adapters;

/// <summary>
/// How the automatic analytics reaches a remote log service: each report fills a builder and hands it here.
/// The begin-of-call events of the service behind it are passed on.
/// </summary>
public abstract class LogServiceBase
{
    protected LogServiceBase()
    {
    }

    public event EventHandler<LogEventArgs<Result>>? BeginLog;

    public event EventHandler<LogEventArgs<LogBatchResult>>? BeginLogBatch;

    /// <summary>Stops passing on the begin events; nothing to stop here.</summary>
    public virtual void ClearTelemetryEvents()
    {
    }

    public abstract void LogPerformance(LogPerformanceBuilder builder);

    public abstract void LogLoadTime(LogLoadTimeBuilder builder);

    public abstract void LogCrash(LogCrashBuilder builder);

    public abstract void StartBatch();

    public abstract void EndBatch();

    /// <summary>Calls the subscribers with the arguments unchanged; nothing is caught.</summary>
    protected void RaiseBeginLog(object? sender, LogEventArgs<Result> e) => BeginLog?.Invoke(sender, e);

    protected void RaiseBeginLogBatch(object? sender, LogEventArgs<LogBatchResult> e) => BeginLogBatch?.Invoke(sender, e);
}

using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Log;
using FacadeBase = Wevra.Metrics.Analytics.Adapters.LogServiceBase;
using PackageLogServiceBase = Wevra.Wdk.Services.Log.LogServiceBase;

namespace Wevra.Metrics.Analytics.Adapters.Implementations;

/// <summary>
/// The analytics facade over the remote log service: each builder becomes a named metric, sent at once or
/// collected between <see cref="StartBatch"/> and <see cref="EndBatch"/> into one bounded batch call.
/// Main thread only: the list and the batch flag have no lock.
/// </summary>
public partial class WdkLogServiceAdapter : FacadeBase
{
    private readonly ILogService mLogService;
    private readonly List<IPerformanceMetric> mPerformanceMetricsList = new();
    private readonly int mBatchLimit;
    private bool mBatchMode;

    public WdkLogServiceAdapter(ILogService logService, int batchLimit)
    {
        mLogService = logService;
        mBatchLimit = batchLimit;
        if (logService is PackageLogServiceBase service)
        {
            service.BeginLog += RaiseBeginLog;
            service.BeginLogBatch += RaiseBeginLogBatch;
        }
    }

    public override void ClearTelemetryEvents()
    {
        if (mLogService is PackageLogServiceBase service)
        {
            service.BeginLog -= RaiseBeginLog;
            service.BeginLogBatch -= RaiseBeginLogBatch;
        }
    }

    public override void LogPerformance(LogPerformanceBuilder builder) => LogMetric(new LogPerformanceMetric(builder));

    public override void LogLoadTime(LogLoadTimeBuilder builder) => LogMetric(new LogLoadTimeMetric(builder));

    public override void LogCrash(LogCrashBuilder builder) => LogMetric(new LogCrashMetric(builder));

    public override void StartBatch()
    {
        if (Preconditions.False(mBatchMode, "mBatchMode"))
        {
            mBatchMode = true;
        }
    }

    public override void EndBatch()
    {
        if (!Preconditions.True(mBatchMode, "mBatchMode"))
        {
            return;
        }

        if (mPerformanceMetricsList.Count > 0)
        {
            mLogService.LogPerformance(mPerformanceMetricsList).IgnoreErrors();
            mPerformanceMetricsList.Clear();
        }

        mBatchMode = false;
    }

    private void LogMetric(LogMetricBase metric)
    {
        // The log service routes a metric by its name; one without a name cannot be delivered anywhere.
        if (metric.Metric is null)
        {
            Log<WdkLogServiceAdapter>.Warn("Metric dropped: its common fields failed their checks, so it has no name to be sent under.");
            return;
        }

        if (!mBatchMode)
        {
            Wevra.Wdk.Services.Common.ServiceUtils.IgnoreErrors(mLogService.LogPerformance(metric));
            return;
        }

        if (mPerformanceMetricsList.Count >= mBatchLimit)
        {
            Log<WdkLogServiceAdapter>.Warn("mPerformanceMetricsList has reached its batching limit of {0}. Removing oldest metric.", mBatchLimit);
            mPerformanceMetricsList.RemoveAt(0);
        }

        mPerformanceMetricsList.Add(metric);
    }
}

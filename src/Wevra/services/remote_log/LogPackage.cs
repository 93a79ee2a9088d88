using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

/// <summary>
/// Builds the remote log stack: the plain service over the common client, wrapped in the batched service, with the
/// two entry queues on disk under the storage path ("logCalls/logCalls" and "queuedCalls/logCalls") when it has a
/// dispatcher, preferences and a path. The batch modifiers live in memory only.
/// </summary>
public class LogPackage : LogPackageBase
{
    private const string JobPath = "logCalls";
    private const string QueuePath = "queuedCalls";
    private const string FileName = "LogCalls";

    private readonly BatchedLogService? service;
    private readonly BatcherSettings? logBatcherSettings;
    private readonly BatcherSettings? performanceBatcherSettings;
    private bool disposed;

    public LogPackage(ServicesCommonPackageBase? servicesCommon, IHeartBeat? heartBeat, ThreadDispatcherBase? threadDispatcher, PreferencesBase? prefs,
        string? storagePath, BatcherSettings? logBatcherSettings, BatcherSettings? performanceBatcherSettings)
    {
        var hasCommon = Preconditions.NotNull(servicesCommon, "servicesCommon");
        var hasHeartBeat = Preconditions.NotNull(heartBeat, "heartBeat");
        if (!hasCommon || !hasHeartBeat) return;

        this.logBatcherSettings = logBatcherSettings ?? BatchedLogService.DefaultSettings();
        this.performanceBatcherSettings = performanceBatcherSettings ?? BatchedLogService.DefaultSettings();
        var serializer = new LogJobSerializer();
        FileJobStorage<LogEntry>? fileLogStorage = null;
        FileJobStorage<LogEntry>? fileQueueStorage = null;
        // A relative path (no data folder from the device) would put the queues in the working directory.
        if (threadDispatcher is not null && prefs is not null && FileUtil.IsRootedFolder(storagePath))
        {
            fileLogStorage = new FileJobStorage<LogEntry>(threadDispatcher, JobPath, Path.Combine(storagePath!, JobPath), FileName, this.logBatcherSettings, serializer);
            fileQueueStorage = new FileJobStorage<LogEntry>(threadDispatcher, JobPath, Path.Combine(storagePath!, QueuePath), FileName, this.logBatcherSettings, serializer);
        }
        else
        {
            Log<LogPackage>.Warn("Consider creating LogServicePackage with threadDispatcher, prefs and storagePath parameters to redirect the logs to storage in case of impossibility of sending.");
        }

        var logService = new LogService(servicesCommon!.Client, servicesCommon.Settings, fileQueueStorage);
        service = new BatchedLogService(logService, heartBeat, this.logBatcherSettings, this.performanceBatcherSettings, fileLogStorage, fileQueueStorage, null);
    }

    public override LogServiceBase? Service => Preconditions.False(disposed, "disposed") ? service : null;

    public override BatcherSettings? LogBatcherSettings => Preconditions.False(disposed, "disposed") ? logBatcherSettings : null;

    public override BatcherSettings? PerformanceBatcherSettings => Preconditions.False(disposed, "disposed") ? performanceBatcherSettings : null;

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (disposing) service?.Dispose();
    }
}

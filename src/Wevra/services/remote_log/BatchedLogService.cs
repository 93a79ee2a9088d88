using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

/// <summary>
/// The log service the package hands out: accepts entries and metrics at once, queues them in two heartbeat-driven
/// batchers, keeps entries on disk until their batch is answered and sends each batch through the plain service.
/// Callable from any thread: one lock guards the queues, the disk ledger and the modifier cache, and the batchers'
/// heartbeat and the send answers take it too.
/// </summary>
public partial class BatchedLogService : LogServiceBase
{
    public const string BatchModifiersPreferencesKey = "BatchedLogService_batchModifiers";

    private readonly object gate = new();
    private readonly ILogService? service;
    private readonly IBatchedJobStorage<LogEntry>? fileLogStorage;
    private readonly IBatchedJobStorage<LogEntry>? fileQueueStorage;
    private readonly Batcher<LogEntry>? logBatcher;
    private readonly Batcher<IPerformanceMetric>? performanceBatcher;
    private readonly PreferencesBase? prefs;
    private readonly GuardedHeartBeat? guardedHeartBeat;

    // Which file of the log storage holds each unsent entry's newest line.
    private readonly BatchDiskLedger<LogEntry>? ledger;

    // Batches sent and not yet judged whole: their files, and their entries.
    private readonly List<(int FileId, long Generation, List<LogEntry> Entries)> inFlight = new();

    // Batches with held parts whose stores in the held queue are not settled yet.
    private readonly List<HeldParts> heldWaiting = new();

    // Ends of batches judged while held parts waited, in order.
    private readonly List<Action> endsAfterHeld = new();
    private Dictionary<string, string> cachedBatchModifiers = new();
    private bool disposed;

    public BatchedLogService(ILogService? service, IHeartBeat? heartBeat, BatcherSettings? logSettings, BatcherSettings? performanceSettings,
        IBatchedJobStorage<LogEntry>? fileLogStorage, IBatchedJobStorage<LogEntry>? fileQueueStorage, PreferencesBase? prefs)
    {
        var hasService = Preconditions.NotNull(service, "service");
        var hasHeartBeat = Preconditions.NotNull(heartBeat, "heartBeat");
        if (!hasService || !hasHeartBeat)
        {
            // Unusable: every operation answers as after disposal.
            disposed = true;
            return;
        }

        logSettings ??= DefaultSettings();
        performanceSettings ??= DefaultSettings();
        this.service = service;
        this.fileLogStorage = fileLogStorage;
        this.fileQueueStorage = fileQueueStorage;
        this.prefs = prefs;
        if (fileLogStorage is not null) ledger = new BatchDiskLedger<LogEntry>(fileLogStorage);
        guardedHeartBeat = new GuardedHeartBeat(heartBeat!, gate);
        logBatcher = new Batcher<LogEntry>(guardedHeartBeat, (RunJobRetryDelegate<LogEntry>)RunLogJobs, logSettings);
        performanceBatcher = new Batcher<IPerformanceMetric>(guardedHeartBeat, (RunJobRetryDelegate<IPerformanceMetric>)RunPerformanceJobs, performanceSettings);
        cachedBatchModifiers = LoadModifiersFromPreferences();
        logBatcher.OnJobDropped += HandleOnJobDropped;

        lock (gate)
        {
            foreach (var storage in new[] { fileLogStorage, fileQueueStorage })
            {
                if (storage is null) continue;
                storage.OnInsufficientJobStorage += HandleInsufficientJobStorage;
                storage.OnJobLoaded += HandleLogMessagesLoaded;
                storage.Init();
            }
        }

        if (service is LogServiceBase inner)
        {
            inner.BeginLog += ForwardBeginLog;
            inner.BeginLogBatch += ForwardBeginLogBatch;
        }
    }

    public event EventHandler<LogEntryDroppedEventArgs>? OnCallDropped;

    public event EventHandler<InsufficientJobStorageArgs<LogEntry>>? OnInsufficientFileStorage;

    private static Logger Logger => Log<BatchedLogService>.Instance;

    public void PauseBatchers()
    {
        lock (gate)
        {
            logBatcher?.Pause();
            performanceBatcher?.Pause();
        }
    }

    public void ResumeBatchers()
    {
        lock (gate)
        {
            logBatcher?.Resume();
            performanceBatcher?.Resume();
        }
    }

    /// <summary>Cuts and sends what is queued now, entries first.</summary>
    public void Flush()
    {
        lock (gate)
        {
            logBatcher?.SendBatchImmediately();
            performanceBatcher?.SendBatchImmediately();
        }
    }

    protected override void Dispose(bool disposing)
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (!disposing) return;
            if (service is LogServiceBase inner)
            {
                inner.BeginLog -= ForwardBeginLog;
                inner.BeginLogBatch -= ForwardBeginLogBatch;
            }

            service?.Dispose();
            logBatcher?.Dispose();
            if (heldWaiting.Count > 0 && fileQueueStorage is FileJobStorage<LogEntry> queueFiles)
            {
                // Their stores have run once the held queue's worker is idle: settled now, their batches end in order.
                queueFiles.WaitForFileWork();
                SettleHeld();
            }

            // A split batch's file still holds the lines of its parts already confirmed: it keeps only the others'.
            foreach (var (fileId, generation, entries) in inFlight) ledger?.Restore(fileId, generation, entries);
            inFlight.Clear();
            ledger?.SettleCurrent();
            fileLogStorage?.Dispose();
            fileQueueStorage?.Dispose();
            performanceBatcher?.Dispose();
            guardedHeartBeat?.Dispose();
        }
    }

    /// <summary>The batcher settings of the log stack when none are given.</summary>
    internal static BatcherSettings DefaultSettings() => new(64000, 16, 2000, 5.0f, 3);

    private void ForwardBeginLog(object? sender, LogEventArgs<Result> e) => RaiseBeginLog(sender, e);

    private void ForwardBeginLogBatch(object? sender, LogEventArgs<LogBatchResult> e) => RaiseBeginLogBatch(sender, e);

    /// <summary>The heartbeat the batchers see: each beat runs under the service's lock.</summary>
    private sealed class GuardedHeartBeat : IHeartBeat
    {
        private readonly IHeartBeat inner;
        private readonly object gate;

        public GuardedHeartBeat(IHeartBeat inner, object gate)
        {
            this.inner = inner;
            this.gate = gate;
            inner.HeartBeat += Beat;
        }

        public event Action? HeartBeat;

        public void Dispose() => inner.HeartBeat -= Beat;

        private void Beat()
        {
            lock (gate) HeartBeat?.Invoke();
        }
    }
}

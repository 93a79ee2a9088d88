using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// The track service every caller gets: each operation builds its call, wraps, stamps and queues it, writes it to
/// the disk queue of its priority and completes at once; two heartbeat-driven batchers send the queues to
/// "/track/events" through the raw service. Callable from any thread: the queueing is handed to the main thread.
/// </summary>
public partial class BatchedTrackService : BatchedTrackServiceBase
{
    public const int LOG_EVENTS_UNIQUE_BATCH_SIZE = 100;
    public const int LOG_EVENTS_HIGH_PRIORITY_UNIQUE_BATCH_SIZE = 50;
    private const string ExceptionDescriptionText = "Exception has been thrown in BatchedTrackService.";

    private static readonly Task<Result> serviceDisposedTask =
        Task.FromResult<Result>(Result<TrackCallDroppedCause>.Error(TrackCallDroppedCause.ServiceDisposed, "BatchedTrackService is disposed"));

    private static readonly Task<Result> preconditionFailedTask =
        Task.FromResult<Result>(Result<TrackCallDroppedCause>.Error(TrackCallDroppedCause.PreconditionFailed, "Precondition failed"));

    private static readonly Func<TrackCallBase, bool> noHighPriority = _ => false;

    private readonly TrackServiceBase? trackService;
    private readonly ServiceClientBase? serviceClient;
    private readonly TrackHooks? trackHooks;
    private readonly IBatchedTrackStorage? normalPriorityStorage;
    private readonly IBatchedTrackStorage? highPriorityStorage;
    private readonly Batcher<TrackEventBase>? batcher;
    private readonly Batcher<TrackEventBase>? highPriorityBatcher;
    private readonly NetStatusBase? netStatus;
    private readonly Func<TrackCallBase, bool> checkHighPriority = noHighPriority;
    private readonly BatchedTrackSettings? batchedTrackSettings;
    private readonly Queue<FloodWindowItem> batchFloodWindow = new();
    private readonly Queue<FloodWindowItem> callSentFloodWindow = new();
    private readonly Queue<FloodWindowItem> callQueuedFloodWindow = new();
    private readonly Task<Result> successTask = null!;
    private readonly TrackAppLoadIdProviderBase? appLoadIdProvider;
    private readonly object batcherBatchUuidLock;
    private string batcherCurrentBatchUuid = string.Empty;
    private int batcherCurrentBatchRecordIndex;
    private readonly object highPriorityBatcherBatchUuidLock;
    private string highPriorityBatcherCurrentBatchUuid = string.Empty;
    private int highPriorityBatcherCurrentBatchRecordIndex;
    private int batchFloodWindowCount;
    private int callSentFloodWindowCount;
    private int callQueuedFloodWindowCount;
    private bool disposed;

    // Which disk file holds each unfinished event's newest line, per priority.
    private readonly BatchDiskLedger<TrackEventBase>? normalLedger;
    private readonly BatchDiskLedger<TrackEventBase>? highLedger;

    // Callers may log from any thread; the queueing runs here.
    private readonly ThreadDispatcherBase? mainThreadDispatcher;

    public BatchedTrackService(TrackServiceBase? trackService, ServiceClientBase? serviceClient, NetStatusBase? netStatus, IHeartBeat? heartBeat,
        BatchedTrackSettings? batchedTrackSettings, IBatchedTrackStorage? normalPriorityStorage, IBatchedTrackStorage? highPriorityStorage,
        Func<TrackCallBase, bool>? checkHighPriority, TrackAppLoadIdProviderBase? appLoadIdProvider, TrackHooks? trackHooks,
        ThreadDispatcherBase? mainThreadDispatcher)
    {
        batcherBatchUuidLock = new object();
        highPriorityBatcherBatchUuidLock = new object();

        var checks = new MultiPreconditions();
        checks.NotNull(trackService, "trackService");
        checks.NotNull(serviceClient, "serviceClient");
        checks.NotNull(netStatus, "netStatus");
        checks.NotNull(heartBeat, "heartBeat");
        checks.NotNull(batchedTrackSettings, "batchedTrackSettings");
        checks.NotNull(normalPriorityStorage, "normalPriorityStorage");
        checks.NotNull(highPriorityStorage, "highPriorityStorage");
        checks.NotNull(appLoadIdProvider, "appLoadIdProvider");
        checks.NotNull(trackHooks, "trackHooks");
        checks.NotNull(mainThreadDispatcher, "mainThreadDispatcher");
        if (!checks.IsSuccessful)
        {
            // Unusable: every operation answers as after disposal.
            disposed = true;
            return;
        }

        this.mainThreadDispatcher = mainThreadDispatcher;
        this.netStatus = netStatus;
        this.trackService = trackService;
        this.serviceClient = serviceClient;
        this.normalPriorityStorage = normalPriorityStorage;
        this.highPriorityStorage = highPriorityStorage;
        var normalSettings = batchedTrackSettings!.NormalPrioritySettings;
        var highSettings = batchedTrackSettings.HighPrioritySettings;
        normalLedger = new BatchDiskLedger<TrackEventBase>(normalPriorityStorage!);
        highLedger = new BatchDiskLedger<TrackEventBase>(highPriorityStorage!);
        batcher = new Batcher<TrackEventBase>(heartBeat!, (jobs, callback) => SendBatch(jobs, callback, false), normalSettings);
        highPriorityBatcher = new Batcher<TrackEventBase>(heartBeat!, (jobs, callback) => SendBatch(jobs, callback, true), highSettings);

        this.batchedTrackSettings = batchedTrackSettings;
        var success = Result.Success();
        success.PreventUncheckedError();
        successTask = Task.FromResult(success);

        this.checkHighPriority = checkHighPriority ?? noHighPriority;

        // After the batchers, so a hold that ends on a heartbeat lets them send from the next one.
        WatchHold(heartBeat!);

        batcher.OnBeforeBatch += OnBeforeBatch;
        batcher.OnJobDropped += OnJobDropped;
        highPriorityBatcher.OnBeforeBatch += OnBeforeBatch;
        highPriorityBatcher.OnJobDropped += OnJobDropped;

        this.appLoadIdProvider = appLoadIdProvider;
        this.trackHooks = trackHooks;

        normalPriorityStorage!.OnTrackEventsLoaded += OnTrackEventsLoaded;
        highPriorityStorage!.OnTrackEventsLoaded += OnTrackEventsLoaded;
        normalPriorityStorage.Init();
        highPriorityStorage.Init();
    }

    public override event EventHandler<CancelableTrackBatchEventArgs>? OnBeforeSend;

    public override event EventHandler<TrackCallDroppedEventArgs>? OnCallDropped;

    public override event EventHandler<TrackBatchEventArgs>? OnAfterSent;

    public override event EventHandler<TrackCallEventArgs>? OnTrackCallLoaded;

    public override event EventHandler<OnBatchFlushEventArgs>? OnBatchFlush;

    public override event EventHandler<TrackEventDroppedEventArgs>? OnTrackEventDropped;

    public override event EventHandler<TrackEventEventArgs>? OnTrackEventLoaded;

    /// <summary>The raw service that builds calls and posts batches.</summary>
    public TrackServiceBase? TrackService => trackService;

    private static Logger Log => Log<BatchedTrackService>.Instance;

    public override void SendImmediately()
    {
        if (!Preconditions.False(disposed, "disposed")) return;
        highPriorityBatcher!.SendBatchImmediately();
        batcher!.SendBatchImmediately();
    }

    public override void PauseBatchers()
    {
        pausedByCaller = true;
        batcher?.Pause();
        highPriorityBatcher?.Pause();
    }

    /// <summary>Resumes both batchers, unless a refused batch's wait is still running (they go on when it ends).</summary>
    public override void ResumeBatchers()
    {
        pausedByCaller = false;
        if (holding) return;
        batcher?.Resume();
        highPriorityBatcher?.Resume();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        if (!disposing) return;
        // Answers already in hand are taken in while the queues are still open, so what they confirmed leaves the disk.
        if (InFlightCount() > 0) serviceClient?.CompleteArrived();
        StopWatchingHold();
        batcher?.Dispose();
        highPriorityBatcher?.Dispose();
        SettleInFlight();
        normalPriorityStorage?.Dispose();
        highPriorityStorage?.Dispose();
        // No frame may come to see a later answer (the app is closing): it is taken in on the thread it arrives on.
        if (InFlightCount() > 0) serviceClient?.CompleteOnArrival();
    }

    private void RaiseOnBatchFlush(bool success, bool isHighPriority)
    {
        // An answer the stop takes in ends its batch once the disposal has begun: expected, and told to no one.
        if (disposed) return;
        var handlers = OnBatchFlush;
        if (handlers is null) return;
        try
        {
            handlers(this, new OnBatchFlushEventArgs(success, isHighPriority));
        }
        catch (Exception e)
        {
            Log.Error(e, "OnBatchFlush() failed");
        }
    }
}

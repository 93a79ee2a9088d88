/*
 * Reports how many track calls of each API were generated, by sending a count call through the
 * batched service at a fixed interval. TrackHooks events feed the counters, and the scheduler's
 * ticks run Heartbeat, which reads and zeroes them and logs one call. Batch flush results stop and
 * restart the scheduler, while counting goes on regardless. The counters are shared between these
 * handlers and guarded by statsLock. The constructor subscribes the handlers and Dispose removes
 * them.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Counts every generated track call per API and, once per interval, sends one count carrying all the counters,
/// for sampled players only (player id divisible by 1000; always in server mode). Stops after ten failed
/// normal-priority flushes in a row and starts again on the next successful one.
/// </summary>
public class TrackHeartbeat : TrackHeartbeatBase
{
    /// <summary>
    /// A client reports when its player id divides evenly by this: 5000 does, 5001 does not.
    /// </summary>
    public const int CLIENT_SAMPLE_RATE = 1000;
    public const int SERVER_SAMPLE_RATE = 1;
    public const int BATCH_FLUSH_FAILURE_HEARTBEAT_PAUSE_COUNT = 10;

    /// <summary>The app id under which the backend files the kit's own statistics.</summary>
    public const string HEARTBEAT_APP_ID = "5000100";

    private readonly object statsLock;
    private readonly string kingdom;
    private readonly int sampleRate;
    private readonly PeriodicJobSchedulerBase? jobScheduler;
    private readonly BatchedTrackServiceBase? batchedTrackService;
    private readonly TrackHooksBase? trackHooks;
    private readonly ServicesCommonPackageBase? servicesCommon;
    /// <summary>
    /// Calls generated since the last reset, by API id; ResetApiStats gives each listed API an
    /// entry, so Heartbeat can index it directly.
    /// </summary>
    private readonly Dictionary<short, int> trackApiStats = new();
    /// <summary>
    /// Stays null until the hooks announce a load id; the heartbeat call is then built without one.
    /// </summary>
    private long? coldAppLoadId;
    /// <summary>
    /// Numbers the reports from 0; ticks skipped by sampling do not use up a number.
    /// </summary>
    private long sequenceId;
    private int consecutiveBatchFlushFailureCount;
    private bool disposed;

    public TrackHeartbeat(BatchedTrackServiceBase? batchedTrackService, IHeartBeat? heartBeat, TrackHooksBase? trackHooks,
        ServicesCommonPackageBase? servicesCommon, TrackHeartbeatSettings? settings)
    {
        statsLock = new object();
        kingdom = "MobileWDKHeartbeatV1.0";
        sampleRate = CLIENT_SAMPLE_RATE;

        var checks = new MultiPreconditions();
        checks.NotNull(batchedTrackService, "batchedTrackService");
        checks.NotNull(heartBeat, "heartBeat");
        checks.NotNull(trackHooks, "trackHooks");
        checks.NotNull(servicesCommon, "servicesCommon");
        if (!checks.IsSuccessful)
        {
            // Marks the half-built object as disposed, so Dispose has nothing to undo.
            disposed = true;
            return;
        }

        // Null settings, which Builder.Build also returns for an interval of zero or less, become
        // the defaults: 60 seconds, client mode.
        settings ??= new TrackHeartbeatSettings.Builder().Build()!;
        Settings = settings;
        this.batchedTrackService = batchedTrackService;
        this.trackHooks = trackHooks;
        this.servicesCommon = servicesCommon;
        // Must come before the hook subscription, because OnTrackCallsGenerated ignores ids that
        // have no entry.
        ResetApiStats();

        var schedulerSettings = new PeriodicJobSchedulerSettings.Builder { Interval = settings.Interval }.Build();
        jobScheduler = new PeriodicJobScheduler(heartBeat!, schedulerSettings!);
        jobScheduler.Start(settings.Interval);

        jobScheduler.OnUpdate += Heartbeat;
        trackHooks!.AppLoadIdInitialized += OnAppLoadIdInitialized;
        trackHooks.TrackCallsGenerated += OnTrackCallsGenerated;
        batchedTrackService!.OnBatchFlush += OnBatchFlush;

        if (settings.InitializeForServer)
        {
            kingdom = "ServerWDKHeartbeatV1.0";
            // A rate of 1 makes Heartbeat skip the player id test, so a server needs no session to
            // report.
            sampleRate = SERVER_SAMPLE_RATE;
        }
    }

    public int SampleRate => sampleRate;

    public PeriodicJobSchedulerBase? JobScheduler => jobScheduler;

    public TrackHeartbeatSettings? Settings { get; }

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        jobScheduler?.Dispose();
        if (jobScheduler is not null) jobScheduler.OnUpdate -= Heartbeat;
        // The event sources hold references to this object through its handlers, so they are
        // detached one by one.
        if (trackHooks is not null)
        {
            trackHooks.AppLoadIdInitialized -= OnAppLoadIdInitialized;
            trackHooks.TrackCallsGenerated -= OnTrackCallsGenerated;
        }

        if (batchedTrackService is not null) batchedTrackService.OnBatchFlush -= OnBatchFlush;
    }

    private void OnAppLoadIdInitialized(object? sender, AppLoadIdInitializedEventArgs args) => coldAppLoadId = args.AppLoadId;

    private void OnTrackCallsGenerated(object? sender, TrackCallsGeneratedEventArgs args)
    {
        var api = TrackApi.TrackApiByType(args.TrackType);
        lock (statsLock)
        {
            // One event may stand for several calls, hence Count; an id without an entry is
            // ignored.
            if (trackApiStats.ContainsKey(api.Id)) trackApiStats[api.Id] += args.Count;
        }
    }

    /// <summary>
    /// Tracks the run of normal-priority failures: nine leave the scheduler running, the tenth
    /// stops it, and a success zeroes the run and starts a stopped scheduler again.
    /// </summary>
    private void OnBatchFlush(object? sender, OnBatchFlushEventArgs args)
    {
        if (args.IsHighPriority) return;
        if (args.Success)
        {
            consecutiveBatchFlushFailureCount = 0;
            if (jobScheduler!.State != PeriodicJobSchedulerState.Running) jobScheduler.Start(null);
            return;
        }

        // Incremented atomically; the state test keeps an eleventh failure from stopping the
        // scheduler twice.
        if (Interlocked.Increment(ref consecutiveBatchFlushFailureCount) >= BATCH_FLUSH_FAILURE_HEARTBEAT_PAUSE_COUNT &&
            jobScheduler!.State == PeriodicJobSchedulerState.Running)
        {
            jobScheduler.Stop();
        }
    }

    private void Heartbeat(object? sender, PeriodicJobSchedulerUpdateEventArgs args)
    {
        if (sampleRate != 1)
        {
            var session = servicesCommon!.Client?.Session;
            // The pattern also fails for a null session, so a client without a known player is
            // never sampled.
            if (session is not { HasPlayerId: true } || session.PlayerId.Value % sampleRate != 0)
            {
                // Zeroed even though nothing is sent, so that a sampled player who appears later
                // does not report calls counted before this tick.
                lock (statsLock) ResetApiStats();
                return;
            }
        }

        var genus = new StringBuilder(256);
        long total = 0;
        long sequence;
        // Reading, zeroing and numbering share one lock, so a call counted meanwhile lands either
        // in this report or in the next, not in both or neither.
        lock (statsLock)
        {
            foreach (var api in TrackApi.TrackApis)
            {
                var count = trackApiStats[api.Id];
                // Builds "id:count;" pairs: ids 1 and 2 with counts 3 and 0 give "1:3;2:0;" and a
                // total of 3.
                genus.Append(api.Id.ToString(CultureInfo.InvariantCulture)).Append(':').Append(count.ToString(CultureInfo.InvariantCulture)).Append(';');
                total += count;
            }

            ResetApiStats();
            sequence = sequenceId++;
        }

        // Cuts the last semicolon; this relies on TrackApis having at least one entry, since a
        // negative length throws.
        genus.Length--;
        var taxonomy = new Taxonomy(kingdom, null, servicesCommon!.Settings?.WevraAppId, sequence.ToString(CultureInfo.InvariantCulture), genus.ToString());
        var call = batchedTrackService!.GetTrackCallFactory()?.CreateCountTrack("csharp", total, taxonomy,
            coldAppLoadId?.ToString(CultureInfo.InvariantCulture), null, null, null, HEARTBEAT_APP_ID);
        if (call is null)
        {
            Log<TrackHeartbeat>.Warn("The heartbeat count could not be built.");
            return;
        }

        // Adds the flag and keeps whatever tags the factory has set.
        call.Tag |= TrackCallTag.HeartbeatStat;
        ServiceUtils.IgnoreErrors(batchedTrackService.LogBatch(new List<TrackCallBase> { call }));
    }

    /// <summary>
    /// Callers hold statsLock, except the constructor, which runs before any handler is attached.
    /// </summary>
    private void ResetApiStats()
    {
        foreach (var api in TrackApi.TrackApis) trackApiStats[api.Id] = 0;
    }
}

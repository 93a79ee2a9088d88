/*
 * Wires the tracking parts together and disposes those it owns. The order of construction matters:
 * the hooks come first because the others share them, then the load id provider, the direct
 * client, the two queues, the batched service around that client, and last the heartbeat, which
 * subscribes to both the hooks and the batched service. Callers reach the stack through Service,
 * BatchedService and TrackHooks, which return null after disposal. If a required argument is null,
 * nothing is built and those properties are null from the start.
 */
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Builds and owns the tracking stack: hooks, load-id provider, direct client, the two disk queues, the batched
/// service (the <see cref="Service"/> of every caller) and the heartbeat.
/// </summary>
public class TrackPackage : TrackPackageBase
{
    /// <summary>
    /// Types matched by IsHighPriorityTrackCall; any other type, or a call without one, counts as
    /// normal priority.
    /// </summary>
    private static readonly string[] HighPriorityTypes =
    [
        "install", "installSendKey", "milestone", "demographic", "socialNetworkTransition", "level", "payment", "economy", "language", "session",
        "uninstall",
    ];

    /// <summary>
    /// The same object as batchedService, held under the base type that Service returns.
    /// </summary>
    private readonly TrackServiceBase? service;
    private readonly BatchedTrackServiceBase? batchedService;
    private readonly TrackHooks? mHooks;
    private readonly TrackHeartbeatBase? trackHeartbeat;
    private bool disposed;

    public TrackPackage(ServicesCommonPackageBase? servicesCommon, IHeartBeat? heartBeat, NetPackageBase? net, ThreadDispatcherBase? threadDispatcher,
        PreferencesBase? prefs, TrackSettings? settings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "servicesCommon");
        checks.NotNull(heartBeat, "heartBeat");
        checks.NotNull(net, "net");
        checks.NotNull(threadDispatcher, "threadDispatcher");
        checks.NotNull(prefs, "prefs");
        checks.NotNull(settings, "settings");
        if (!checks.IsSuccessful) return;

        // One instance serves the whole stack, so the heartbeat hears the events that the other
        // parts raise on it.
        mHooks = new TrackHooks();
        AppLoadIdProvider = new TrackAppLoadIdProvider(prefs!, servicesCommon!.Client!, mHooks, settings!.AppVersion, settings.InitializeForServer);
        RawService = new TrackServiceJson(servicesCommon.Client, AppLoadIdProvider, mHooks, settings.StandardPropsStrategy);
        BatchedTrackSettings = settings.BatchedTrackSettings;

        var devicePath = DeviceInfo.PersistentDataPath;
        // Only warns, and the path is still used. It takes a non-empty path that equals the
        // engine's folder but differs from the device path.
        if (!string.IsNullOrEmpty(settings.StoragePath) && settings.StoragePath != devicePath && settings.StoragePath == EngineDataFolder())
        {
            Log<TrackPackage>.Warn("The track call storage is being created under the engine's persistent data path, which may lead to errors; use DeviceInfo.PersistentDataPath instead.");
        }

        // Only null falls through to the next choice: an empty StoragePath stays empty, fails the
        // rooted test below and puts the queues in the preferences.
        var basePath = settings.StoragePath ?? devicePath ?? string.Empty;
        // Both storages get the direct client's factory, the same one for either priority.
        var factory = RawService.GetTrackCallFactory();
        IBatchedTrackStorage normal, high;
        if (FileUtil.IsRootedFolder(basePath))
        {
            // The two priorities need separate names under the base path, or their queues would
            // share one store.
            normal = new FileTrackStorage(threadDispatcher, factory, Path.Combine(basePath, "trackCallsNormal"), BatchedTrackSettings.NormalPrioritySettings);
            high = new FileTrackStorage(threadDispatcher, factory, Path.Combine(basePath, "trackCallsHigh"), BatchedTrackSettings.HighPrioritySettings);
        }
        else
        {
            // No folder (no engine yet, or an empty or relative path): the queues never go to the working directory.
            Log<TrackPackage>.Error("The track call storage has no data folder (\"{0}\"): track calls are queued in the preferences instead of files", basePath);
            normal = new PreferencesTrackStorage(prefs, factory, "trackCallsNormal", BatchedTrackSettings.NormalPrioritySettings);
            high = new PreferencesTrackStorage(prefs, factory, "trackCallsHigh", BatchedTrackSettings.HighPrioritySettings);
        }

        // Wraps the direct client and receives the priority rule as a delegate, along with the
        // storage for each priority.
        batchedService = new BatchedTrackService(RawService, servicesCommon.Client, net!.NetStatus, heartBeat, BatchedTrackSettings, normal, high,
            IsHighPriorityTrackCall, AppLoadIdProvider, mHooks, threadDispatcher);
        service = batchedService;

        // An interval of zero or less makes Build return null, and the heartbeat then runs with
        // its own defaults.
        var heartbeatSettings = new TrackHeartbeatSettings.Builder
        {
            Interval = TimeSpan.FromSeconds(settings.TrackHeartbeatIntervalSecs),
            InitializeForServer = settings.InitializeForServer,
        }.Build();
        // Comes last because its constructor attaches handlers to the batched service and the
        // hooks.
        trackHeartbeat = new TrackHeartbeat(batchedService, heartBeat, mHooks, servicesCommon, heartbeatSettings);
        TrackHeartbeat = trackHeartbeat;
    }

    /// <summary>
    /// The settings are made before the main constructor's checks run. A null servicesCommon gives
    /// null settings here instead of a throw, and the main constructor then stops at its checks.
    /// </summary>
    public TrackPackage(ServicesCommonPackageBase? servicesCommon, IHeartBeat? heartBeat, NetPackageBase? net, ThreadDispatcherBase? threadDispatcher,
        PreferencesBase? prefs, string? storagePath, BatchedTrackSettings? batchedTrackSettings, string? appVersion, bool initializeForServer,
        int trackHeartbeatIntervalSecs)
        : this(servicesCommon, heartBeat, net, threadDispatcher, prefs,
            CreateDefaultTrackSettings(storagePath, batchedTrackSettings, servicesCommon, appVersion, initializeForServer, trackHeartbeatIntervalSecs))
    {
    }

    public override TrackServiceBase? Service => Preconditions.False(disposed, "disposed") ? service : null;

    public override BatchedTrackServiceBase? BatchedService => Preconditions.False(disposed, "disposed") ? batchedService : null;

    public override TrackHooksBase? TrackHooks => Preconditions.False(disposed, "disposed") ? mHooks : null;

    /// <summary>
    /// Assigning this later does not rewire anything: the batched service keeps the client it was
    /// built with. Unlike Service, it stays readable after disposal.
    /// </summary>
    public TrackServiceBase? RawService { get; set; }

    public BatchedTrackSettings? BatchedTrackSettings { get; set; }

    public TrackAppLoadIdProviderBase? AppLoadIdProvider { get; set; }

    /// <summary>
    /// Dispose works on the private field, so replacing this value does not change which heartbeat
    /// is disposed.
    /// </summary>
    public TrackHeartbeatBase? TrackHeartbeat { get; set; }

    public static TrackSettings? CreateDefaultTrackSettings(string? storagePath, BatchedTrackSettings? batchedTrackSettings,
        ServicesCommonPackageBase? servicesCommon, string? appVersion, bool initializeForServer, int trackHeartbeatInterval)
    {
        // Guards the strategy below, which reads the client from servicesCommon.
        if (servicesCommon is null) return null;
        var builder = new TrackSettings.Builder
        {
            StoragePath = storagePath ?? DeviceInfo.PersistentDataPath,
            StandardPropsStrategy = new Draft5StandardPropsStrategy(servicesCommon.Client!),
            AppVersion = appVersion,
            InitializeForServer = initializeForServer,
            TrackHeartbeatIntervalSecs = trackHeartbeatInterval,
        };
        // Copies the given limits into a fresh builder; null leaves whatever TrackSettings.Builder
        // starts with.
        if (batchedTrackSettings is not null) builder.BatchedTrackSettings = new BatchedTrackSettings.Builder(batchedTrackSettings);
        return builder.Build();
    }

    /// <summary>The high-priority rule: the listed types, compared case-sensitively.</summary>
    public static bool IsHighPriorityTrackCall(TrackCallBase? trackCall) =>
        trackCall?.TrackType is { } type && Array.IndexOf(HighPriorityTypes, type) >= 0;

    protected override void Dispose(bool disposing)
    {
        if (disposed) return;
        // Set before the parts are released, so the guarded properties already return null while
        // disposal runs, and a second call does nothing.
        disposed = true;
        if (!disposing) return;
        batchedService?.Dispose();
        mHooks?.Dispose();
        trackHeartbeat?.Dispose();
    }

    /// <summary>
    /// Gives null when there is no current world or the engine throws, and the constructor's
    /// comparison with a non-empty path then fails, so no warning is logged.
    /// </summary>
    private static string? EngineDataFolder()
    {
        try
        {
            return EngineWorld.Current?.App.PersistentDataFolder;
        }
        catch (EngineException)
        {
            return null;
        }
    }
}

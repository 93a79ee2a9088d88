/*
 * Runs the tracker's life cycle around a fixed set of strategies. The constructor collects the
 * strategies, StartTrackingSession wires up their notices and starts them, pause and resume are
 * passed on, and Dispose unhooks and releases them. Notices from a strategy come back through two
 * private handlers that raise the tracker's own events. The update check compares the bundle
 * version in the settings with the one kept in preferences.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>
/// Fans every call out to its strategies in order, adds an app-open event at each session start and resume, and at
/// session start checks whether the game was updated since the previous run. Main thread only; takes no locks.
/// </summary>
public partial class UATracker : UATrackerBase
{
    /// <summary>
    /// Preferences key of the last bundle version seen. Under another key, an existing install
    /// would look like a first run and its next update would go unreported.
    /// </summary>
    public const string BundleVersionKey = "UASDK_BundleVersion";

    /// <summary>
    /// When null, CheckGameUpdated falls back to a new EnginePreferences.
    /// </summary>
    private readonly PreferencesBase? preferences;
    private readonly TrackerStrategyBase[] strategies;
    /// <summary>
    /// When false, the stored version is neither read nor written.
    /// </summary>
    private readonly bool checkGameUpdated;
    private SessionStartSettings? sessionStartSettings;
    private bool disposed;

    public UATracker(PreferencesBase? preferences, TrackerStrategyBase?[]? strategyArray)
        : this(preferences, true, strategyArray)
    {
    }

    public UATracker(PreferencesBase? preferences, bool checkGameUpdated, TrackerStrategyBase?[]? strategyArray)
    {
        Log<UATracker>.Trace("Creating UATracker.");
        this.preferences = preferences;
        var kept = new List<TrackerStrategyBase>();
        // A null array counts as empty. Null entries are dropped here, so the later loops can call
        // each strategy without a check.
        foreach (var strategy in strategyArray ?? Array.Empty<TrackerStrategyBase?>())
        {
            if (strategy is null)
            {
                Log<UATracker>.Warn<object?>("Tracker {0} is null - skipping.", strategy);
                continue;
            }

            kept.Add(strategy);
        }

        strategies = kept.ToArray();
        this.checkGameUpdated = checkGameUpdated;
    }

    /// <summary>
    /// The sender that listeners receive is the strategy, not this tracker.
    /// </summary>
    public override event EventHandler<UATrackEventInfo>? UATrackEventStarted;

    public override event EventHandler<UATrackEventInfo>? UATrackEventEnded;

    public override void StartTrackingSession(SessionStartSettings? settings)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        // Covers null settings and a null version in one test. An empty version passes, so the
        // session still starts and only the update check is skipped.
        checks.True(settings?.GameBundleVersion is not null, "settings and settings.GameBundleVersion cannot be null.");
        if (!checks.IsSuccessful)
        {
            return;
        }

        sessionStartSettings = settings;
        foreach (var strategy in strategies)
        {
            // Handlers go on before the strategy starts, so that notices raised during its start
            // also reach listeners.
            strategy.OnTrackEventStarted += OnStrategyEventStarted;
            strategy.OnTrackEventEnded += OnStrategyEventEnded;
            // The returned bool is not used: a strategy that reports false stays in the array and
            // still gets later events.
            strategy.StartTrackingSession(settings);
        }

        // Comes after the loop, so each strategy has been told to start before the first event
        // reaches it.
        TrackAppOpen();
        if (checkGameUpdated)
        {
            CheckGameUpdated(settings!);
        }
    }

    public override bool OnApplicationPaused()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return false;
        }

        foreach (var strategy in strategies)
        {
            strategy.OnApplicationPaused();
        }

        Log<UATracker>.Trace("OnApplicationPaused call successful.");
        return true;
    }

    /// <summary>
    /// Strategies resume before the app-open event is sent. The result is true whatever that event
    /// returned.
    /// </summary>
    public override bool OnApplicationResumed()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return false;
        }

        foreach (var strategy in strategies)
        {
            strategy.OnApplicationResumed();
        }

        TrackAppOpen();
        Log<UATracker>.Trace("OnApplicationResumed call successful.");
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        // Set before the strategies are released, so a call that comes back in during their
        // disposal is refused and a second Dispose does nothing.
        disposed = true;
        if (!disposing)
        {
            return;
        }

        foreach (var strategy in strategies)
        {
            // Removing a handler that was never added has no effect, so disposing before any
            // session start works too.
            strategy.OnTrackEventStarted -= OnStrategyEventStarted;
            strategy.OnTrackEventEnded -= OnStrategyEventEnded;
            // The tracker owns its strategies: they end with it and must not be used afterwards.
            strategy.Dispose();
        }
    }

    private void TrackAppOpen() =>
        TrackInternalEvent(nameof(TrackerEvent.AppOpen), null, 0.0, null,
            new[] { new KeyValuePair<string, string>(TrackerParameterKeys.SDKVersion, PackageInfo.PackageVersion) });

    private void CheckGameUpdated(SessionStartSettings settings)
    {
        var current = settings.GameBundleVersion;
        if (string.IsNullOrEmpty(current))
        {
            Log<UATracker>.Warn("GameBundleVersion is not specified in the sessionStartSettings. A manual game updated tracking implementation will be necessary.");
            return;
        }

        var store = preferences ?? new EnginePreferences();
        // Null stands for no stored version, which is what a first run finds.
        var stored = store.HasKey(BundleVersionKey) ? store.GetString(BundleVersionKey, string.Empty) : null;
        // The comparison is exact text, not version order, so going from "1.1" back to "1.0"
        // counts as an update as well.
        if (string.Equals(stored, current, StringComparison.Ordinal))
        {
            Log<UATracker>.Debug("Game has not updated.");
            return;
        }

        // A first run only stores its version. For example, no entry and current "1.0" sends
        // nothing and stores "1.0"; a later start with "1.1" sends GameUpdated and stores "1.1".
        if (!string.IsNullOrEmpty(stored))
        {
            Log<UATracker>.Debug("Game updated to new version: {0}.", current);
            OnGameUpdated();
        }

        // Not saved here: the store writes it out on its own (the engine at pause and at exit).
        store.SetString(BundleVersionKey, current);
    }

    private void OnStrategyEventStarted(object? sender, UATrackEventInfo info)
    {
        if (Preconditions.False(disposed, "disposed"))
        {
            UATrackEventStarted?.Invoke(sender, info);
        }
    }

    private void OnStrategyEventEnded(object? sender, UATrackEventInfo info)
    {
        if (Preconditions.False(disposed, "disposed"))
        {
            UATrackEventEnded?.Invoke(sender, info);
        }
    }
}

/*
 * Forwards static calls to the one tracker held in uaTracker. Initialize fills the slot and starts
 * a session, TearDown disposes the tracker and empties the slot, and a second Initialize is
 * refused until then. The event methods go through With, which supplies the tracker or answers
 * false, so with a tracker present the result is the tracker's own. The shorter overloads only
 * convert or add arguments before calling a fuller one.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>A second entry to the tracker that keeps one tracker in a static slot; main thread only.</summary>
public static partial class Tracker
{
    public const string BundleVersionKey = UATracker.BundleVersionKey;
    public const string CurrentVersion = PackageInfo.PackageVersion;

    /// <summary>
    /// Ends in a space because the caller appends the operation with its full stop, as in: before
    /// TrackPurchase.
    /// </summary>
    private const string NotInitialized = "Tracker not initialized. Please call Tracker.Initialize method before ";

    private static UATrackerBase? uaTracker;

    public static bool IsInitialized => uaTracker is not null;

    public static bool Initialize(InitializationOptions options, TrackerStrategyBase?[]? strategyArray)
    {
        Log<TrackerLog>.Trace("Entering Initialize.");
        if (RefuseWhenInitialized()) return false;
        // The slot is filled before the session starts, so if the start throws, IsInitialized is
        // already true and TearDown is needed before another attempt. The true below does not
        // reflect how the start went.
        uaTracker = new UATracker(options.Preferences, true, strategyArray);
        uaTracker.StartTrackingSession(SettingsOf(options));
        Log<TrackerLog>.Trace("Finished Initialize.");
        return true;
    }

    public static bool Initialize(InitializationOptions options)
    {
        Log<TrackerLog>.Trace("Entering Initialize.");
        if (RefuseWhenInitialized()) return false;
        // No caller strategies here: the flag is false and the array empty, where the other
        // overload passes true and its array as given, null included.
        uaTracker = new UATracker(options.Preferences, false, Array.Empty<TrackerStrategyBase>());
        uaTracker.StartTrackingSession(SettingsOf(options));
        Log<TrackerLog>.Info("Initialization successful.");
        return true;
    }

    public static bool TearDown()
    {
        Log<TrackerLog>.Trace("Attempting to tear down trackers.");
        var tracker = uaTracker;
        if (tracker is null)
        {
            Log<TrackerLog>.Error(NotInitialized + "calling TearDown.");
            return false;
        }

        // Disposed before the slot is emptied: if Dispose throws, the tracker stays in place and
        // IsInitialized remains true.
        tracker.Dispose();
        uaTracker = null;
        return true;
    }

    public static bool OnApplicationPaused()
    {
        Log<TrackerLog>.Trace("Attempting to handle application pause.");
        return With(t => t.OnApplicationPaused(), "OnApplicationPaused.");
    }

    public static bool OnApplicationResumed()
    {
        Log<TrackerLog>.Trace("Attempting to handle application resume.");
        return With(t => t.OnApplicationResumed(), "OnApplicationResumed.");
    }

    public static bool OnFTUECompleted() => With(t => t.OnFTUECompleted(), "OnFTUECompleted.");

    public static bool OnLeveledUp(string? level) => With(t => t.OnLeveledUp(level), "OnLeveledUp.");

    /// <summary>
    /// The invariant culture keeps the text independent of the device's language settings; level 12
    /// arrives as 12.
    /// </summary>
    public static bool OnLeveledUp(int level) => OnLeveledUp(level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static bool OnTutorialCompleted(string? tutorialIdentifier) =>
        With(t => t.OnTutorialCompleted(tutorialIdentifier), "OnTutorialCompleted.");

    public static bool OnRegistration(Snid snid) => With(t => t.OnRegistration(snid), "OnRegistration.");

    public static bool OnGameUpdated() => With(t => t.OnGameUpdated(), "OnGameUpdated.");

    public static bool TrackPurchase(string? currencyCode, double revenue, TransactionInfo? transactionInfo) =>
        With(t => t.TrackPurchase(currencyCode, revenue, transactionInfo), "TrackPurchase.");

    public static bool TrackPurchase(string? currencyCode, double revenue) => TrackPurchase(currencyCode, revenue, null);

    /// <summary>
    /// The cast cannot overflow but keeps only about 15 to 17 significant digits; 4.99m becomes the
    /// double nearest to 4.99.
    /// </summary>
    public static bool TrackPurchase(string? currencyCode, decimal revenue, TransactionInfo? transactionInfo) =>
        TrackPurchase(currencyCode, (double)revenue, transactionInfo);

    public static bool TrackPurchase(string? transactionId) => With(t => t.TrackPurchase(transactionId), "TrackPurchase.");

    public static bool TrackCustomEvent(string? eventName, IEnumerable<KeyValuePair<string, string>>? parameters) =>
        With(t => t.TrackCustomEvent(eventName, parameters), "TrackCustomEvent.");

    public static bool TrackCustomEvent(string? eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        // Tested before the tracker is looked up, so an empty name logs this error even when
        // uninitialized. The shorter overload leaves the name to the tracker.
        if (string.IsNullOrEmpty(eventName))
        {
            Log<TrackerLog>.Error("TrackCustomEvent call failed. Please provide a valid event name.");
            return false;
        }

        return With(t => t.TrackCustomEvent(eventName, currencyCode, revenue, transactionInfo, parameters), "TrackCustomEvent.");
    }

    /// <summary>
    /// False can mean that the tracker said no or that there is no tracker; IsInitialized tells
    /// them apart.
    /// </summary>
    public static bool HasEventDefinition(string? eventName) => With(t => t.HasEventDefinition(eventName), "HasEventDefinition.");

    private static bool RefuseWhenInitialized()
    {
        if (uaTracker is null) return false;
        Log<TrackerLog>.Error("Tracker is already initialized. Please call Tracker.TearDown to initialize it again with new initialization parameters.");
        return true;
    }

    /// <summary>The builder's own log level (Info) is used; the options' level is not carried over.</summary>
    private static SessionStartSettings SettingsOf(InitializationOptions options) =>
        new SessionStartSettings.Builder(options.WID, options.GameID, options.Environment, options.GameBundleVersion).Build();

    // Without a tracker every forwarder answers false with the error its siblings log.
    private static bool With(Func<UATrackerBase, bool> call, string operation)
    {
        var tracker = uaTracker;
        if (tracker is null)
        {
            Log<TrackerLog>.Error(NotInitialized + operation);
            return false;
        }

        // Exceptions from the tracker pass through to the caller, as nothing is caught here.
        return call(tracker);
    }
}

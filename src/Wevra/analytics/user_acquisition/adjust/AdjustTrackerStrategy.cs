/*
 * Holds the state shared by the strategy's parts: the settings, the SDK wrapper, the events
 * waiting for the start and the guids waiting for a report. The constructor only stores its
 * collaborators; StartTrackingSession brings the SDK up, TrackEvent sends, and the report handlers
 * close what was sent. Disposal is final, because the public operations that do work check the
 * disposed flag first.
 */
using System.Globalization;
using Platform.Engine;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using TrackServiceBase = Wevra.Metrics.UserAcquisition.ExternalFacades.TrackServiceBase;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>
/// The tracker strategy bound to the attribution SDK: events map by name to tokens, wait in a bounded queue until the
/// start, purchases are verified first, and each start sends a device-tracking event. Main thread only; no locks.
/// </summary>
public partial class AdjustTrackerStrategy : TrackerStrategyBase
{
    /// <summary>
    /// Must differ from the name of TrackerEvent.Purchase; otherwise a passed purchase would be
    /// sent to verification again, without end.
    /// </summary>
    public const string AdjustPurchaseVerificationPassed = "PurchasePassed";

    /// <summary>
    /// Only the initial capacity of the two collections, not a limit; MaxEventQueueSize bounds the
    /// queue.
    /// </summary>
    private const int numEvents = 11;

    protected readonly AdjustSettings? adjustSettings;
    protected readonly AdjustWrapperBase adjustWrapper;
    protected readonly TrackServiceBase? trackService;
    protected EngineObject? adjustObject;
    /// <summary>
    /// Maps each token to the guids of sent events whose reports are still due, oldest first.
    /// </summary>
    private readonly Dictionary<string, Queue<string>> eventTokens = new(numEvents);
    private readonly Queue<UAEventParams> untrackedEventQueue = new(numEvents);
    private bool disposed;

    public AdjustTrackerStrategy(TrackServiceBase? trackService, AdjustSettings? settings)
    {
        Preconditions.NotNull(settings, "settings");
        adjustSettings = settings;
        this.trackService = trackService;
        // Without an override, the strategy talks to the real SDK. With null settings, starting,
        // tracking and definition checks all answer false.
        adjustWrapper = settings?.AdjustWrapperOverride ?? new AdjustWrapper();
        // The settings are logged through their ToString, which must go on leaving out the token
        // and secret values.
        Log<AdjustTrackerStrategy>.Trace("AdjustTrackerStrategy instantiated with adjustSettings {0}, trackService {1}, adjustWrapper {2}.",
            settings, trackService, adjustWrapper);
    }

    public event AdjustEventSuccessful? OnEventSuccess;

    public event AdjustEventUnsuccessful? OnEventFailure;

    public event AdjustAttributionChanged? OnAttributionChange;

    public override void OnApplicationPaused()
    {
    }

    public override void OnApplicationResumed()
    {
    }

    /// <summary>
    /// True also for an entry without a token, so TrackEvent can still refuse a name accepted here.
    /// </summary>
    public override bool HasCustomEventDefinition(string? eventName)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNull(eventName, "eventName");
        return checks.IsSuccessful && adjustSettings is not null && adjustSettings.HasEventDefinition(eventName);
    }

    /// <summary>Sets the "AppLoadID" session parameter at once, started or not.</summary>
    public void UpdateAppLoadId(long appLoadId)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNull(adjustWrapper, "adjustWrapper");
        if (checks.IsSuccessful)
        {
            // The start adds the same key again with the track service's own value, so an update
            // made before the start does not stand in for it.
            adjustWrapper.AddSessionCallbackParameter(TrackerParameterKeys.AppLoadId, appLoadId.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        // Set before the teardown, so a second call does nothing, even if no session was ever
        // started.
        disposed = true;
        if (!disposing || adjustObject is null)
        {
            return;
        }

        Log<AdjustTrackerStrategy>.Trace("Attempting to tear down Adjust.");
        // The engine may already have destroyed the object, for example with its scene, so only a
        // live one is destroyed.
        if (adjustObject.IsAlive)
        {
            EngineObject.Destroy(adjustObject);
        }

        adjustObject = null;
        Log<AdjustTrackerStrategy>.Debug("Adjust tear down successful.");
        trackingSessionStarted = false;
    }
}

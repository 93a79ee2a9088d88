/*
 * Turns an AdjustOptions into AdjustSettings and passes it to the strategy base, which does the
 * tracking itself. The static events here are separate from the base's instance events of the same
 * names. The base's report handlers raise the instance event first and then call the matching
 * Raise method, so a static subscriber hears every strategy instance until it unsubscribes.
 */
using Platform.Attribution;
using TrackServiceBase = Wevra.Metrics.UserAcquisition.ExternalFacades.TrackServiceBase;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>
/// The older entry: a strategy configured from <see cref="AdjustOptions"/>. Its static events see the reports of every
/// attribution strategy, whatever its class.
/// </summary>
public class AdjustTracker : AdjustTrackerStrategy
{
    /// <summary>
    /// SettingsOf copies tokens for the members listed here and no others. A required event left
    /// out would not get its token from the options, and StartTrackingSession refuses to start
    /// without it.
    /// </summary>
    private static readonly TrackerEvent[] TokenOrder =
    {
        TrackerEvent.AppOpen, TrackerEvent.Registration, TrackerEvent.FTUEComplete, TrackerEvent.Purchase, TrackerEvent.PurchaseFailed,
        TrackerEvent.PurchaseUnknown, TrackerEvent.PurchaseNotVerified, TrackerEvent.AdjustDeviceTracking, TrackerEvent.GameUpdated,
        TrackerEvent.TutorialComplete, TrackerEvent.LeveledUp,
    };

    /// <summary>
    /// The options must not be null, because they are read before the base constructor runs.
    /// </summary>
    public AdjustTracker(AdjustOptions options)
        : base(options.TrackService, SettingsOf(options))
    {
    }

    public static new event AdjustEventSuccessful? OnEventSuccess;

    public static new event AdjustEventUnsuccessful? OnEventFailure;

    public static new event AdjustAttributionChanged? OnAttributionChange;

    public static void RaiseAdjustEventSuccess(AttributionEventSuccess? success) => OnEventSuccess?.Invoke(success);

    public static void RaiseAdjustEventFailure(AttributionEventFailure? failure) => OnEventFailure?.Invoke(failure);

    public static void RaiseAdjustAttributionChanged(AttributionInfo? attribution) => OnAttributionChange?.Invoke(attribution);

    /// <summary>No app secret; the options' custom events are not carried over.</summary>
    private static AdjustSettings SettingsOf(AdjustOptions options)
    {
        var builder = new AdjustSettings.Builder(options.AppToken)
        {
            EventBufferingEnabled = options.EventBufferingEnabled,
            UsingPurchaseVerification = options.UsingPurchaseVerification,
            SendInBackground = options.SendInBackground,
        };
        foreach (var member in TokenOrder)
        {
            builder.AddEvent(member, options.GetEventToken(member));
        }

        return builder.Build();
    }
}

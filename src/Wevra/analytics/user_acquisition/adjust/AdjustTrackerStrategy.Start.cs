/*
 * Checks the settings, starts the SDK through the wrapper, and then releases the events that
 * TrackEvent queued before the start. The order matters: session parameters go in before
 * Initialize, the purchase module follows the main SDK, and the started flag is set before the
 * queue is emptied. Device tracking comes last. A refused start returns false and leaves the flag
 * unset, so events go on queueing.
 */
using System.Globalization;
using Platform.Attribution;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

public partial class AdjustTrackerStrategy
{
    private const string NoAppSecretWarning =
        "Setting up Adjust in the UA SDK without an app secret is deprecated. Not having this means your game may not securely " +
        "transmit correct install data. Please ask your attribution integration contact for an app secret.";

    public override bool StartTrackingSession(SessionStartSettings? settings)
    {
        Log<AdjustTrackerStrategy>.Trace("Attempting to initialize Adjust.");
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNull(settings, "settings");
        if (!checks.IsSuccessful)
        {
            return false;
        }

        // Stored before the started check, so a repeated call changes the WID and bundle version
        // used in later reports without configuring the SDK again. A repeated call also sends no
        // second device-tracking event.
        trackingSessionSettings = settings;
        if (trackingSessionStarted)
        {
            Log<AdjustTrackerStrategy>.Info("Adjust is already enabled.");
            return true;
        }

        var adjust = adjustSettings;
        if (adjust is null || string.IsNullOrEmpty(adjust.AppToken))
        {
            Log<AdjustTrackerStrategy>.Error("Adjust failed to initialize: Invalid app token.");
            return false;
        }

        if (!HasRequiredTokens(adjust))
        {
            Log<AdjustTrackerStrategy>.Error("Adjust failed to initialize: Not all of the required events have had their tokens defined.");
            return false;
        }

        adjustObject = adjustWrapper.CreateAdjustSceneObject();
        var config = BuildConfig(adjust, settings!);
        adjustWrapper.AddSessionCallbackParameter(TrackerParameterKeys.WID, settings!.WID);
        // Without a track service, the parameter is sent as the text of long.MinValue rather than
        // left out.
        var appLoadId = trackService?.CurrentAppLoadId ?? long.MinValue;
        adjustWrapper.AddSessionCallbackParameter(TrackerParameterKeys.AppLoadId, appLoadId.ToString(CultureInfo.InvariantCulture));
        adjustWrapper.Initialize(config);
        adjustWrapper.SetEnabled(true);
        if (adjust.UsingPurchaseVerification)
        {
            Log<AdjustTrackerStrategy>.Trace("Initializing the Adjust Purchase SDK.");
            adjustWrapper.AddPurchaseComponent(adjustObject);
            // The casts carry over the numeric value, so the session's environment and log level
            // enums must keep the same numbers as the SDK's.
            var purchaseConfig = new AttributionPurchaseConfig(adjust.AppToken, (AttributionEnvironment)(int)settings.Environment)
            {
                LogLevel = (AttributionLogLevel)(int)settings.LogLevel,
            };
            adjustWrapper.InitializePurchase(purchaseConfig);
        }

        // Must be set before the loop below. Otherwise TrackEvent would put each dequeued event
        // back into the same queue, and the loop would not end.
        trackingSessionStarted = true;
        Log<AdjustTrackerStrategy>.Debug("Adjust initialized successfully.");
        if (untrackedEventQueue.Count > 0)
        {
            Log<AdjustTrackerStrategy>.Debug("Tracking events in untracked event queue.");
            while (untrackedEventQueue.TryDequeue(out var queued))
            {
                // The result is not checked: a queued event without a token is logged by
                // TrackEvent and dropped, and the rest still go out. A queued purchase gets its
                // verification here.
                TrackEvent(queued.eventName, queued.currencyCode, queued.revenue, queued.transactionInfo, queued.parameters);
            }
        }

        TrackDevice();
        return true;
    }

    /// <summary>Examines every required member before answering, so each missing token is logged.</summary>
    private static bool HasRequiredTokens(AdjustSettings adjust)
    {
        var allPresent = true;
        foreach (var member in Enum.GetValues<TrackerEvent>())
        {
            // Members numbered below 1 are not required. Without purchase verification the three
            // outcome events are not required either, but Purchase itself still is.
            if ((int)member < 1 || (!adjust.UsingPurchaseVerification && IsPurchaseOutcome(member)))
            {
                continue;
            }

            if (adjust.GetEventToken(member) is null)
            {
                Log<AdjustTrackerStrategy>.Error("Required event \"{0}\" has not been given a specified token in the Adjust Settings instance.", member.ToString());
                allPresent = false;
            }
        }

        return allPresent;
    }

    private static bool IsPurchaseOutcome(TrackerEvent member) =>
        member is TrackerEvent.PurchaseFailed or TrackerEvent.PurchaseUnknown or TrackerEvent.PurchaseNotVerified;

    /// <summary>
    /// Expects a non-empty app token, which StartTrackingSession has already checked.
    /// </summary>
    private AttributionConfig BuildConfig(AdjustSettings adjust, SessionStartSettings settings)
    {
        var config = new AttributionConfig(adjust.AppToken!, (AttributionEnvironment)(int)settings.Environment)
        {
            LogLevel = (AttributionLogLevel)(int)settings.LogLevel,
            EventBufferingEnabled = adjust.EventBufferingEnabled,
            SendInBackground = adjust.SendInBackground,
        };
        // The three delegates are the only way reports come back to this strategy. They are
        // registered with the name that AdjustWrapper gives its scene object.
        config.SetEventSuccessDelegate(AdjustEventSuccess, AdjustWrapper.AdjustObjectName);
        config.SetEventFailureDelegate(AdjustEventFailure, AdjustWrapper.AdjustObjectName);
        config.SetAttributionChangedDelegate(AdjustAttributionChangedReport, AdjustWrapper.AdjustObjectName);
        // All five numbers must be above zero. If even one is zero, none is passed on, and the
        // session starts with only a warning.
        if (adjust.HasAppSecret)
        {
            config.SetAppSecret(adjust.SecretID, adjust.Info1, adjust.Info2, adjust.Info3, adjust.Info4);
        }
        else
        {
            Log<AdjustTrackerStrategy>.Warn(NoAppSecretWarning);
        }

        return config;
    }
}

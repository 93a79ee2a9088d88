/*
 * Takes an event from its name to the SDK. Before the session starts, events go into a bounded
 * queue that StartTrackingSession later feeds back through TrackEvent. Afterwards, the name is
 * looked up as a token, the event's guid is put in line under that token for the report handlers,
 * and the wrapper sends it. With verification on, a purchase takes a detour: VerifyPurchase asks
 * the SDK, and the verdict re-enters TrackEvent under an outcome name.
 */
using Platform.Attribution;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

public partial class AdjustTrackerStrategy
{
    private const string MissingStoreFieldsWarning =
        "A field(s) required for purchase verification via the Adjust Purchase SDK is missing. See the Purchase Tracking section of " +
        "the Implementing the Tracker doc. Verification will be skipped.";

    /// <summary>
    /// True means the event was queued, handed to verification or dispatched, not that the SDK has
    /// delivered it; the outcome comes later through the report handlers.
    /// </summary>
    public override bool TrackEvent(string? eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        if (!Preconditions.False(disposed, "disposed") || !Preconditions.NotNull(eventName, "eventName")
            || !Preconditions.NotNull(adjustSettings, "adjustSettings"))
        {
            return false;
        }

        var adjust = adjustSettings!;
        // No token lookup happens here, so a name without a token is accepted now and fails only
        // when the queue is emptied.
        if (!trackingSessionStarted)
        {
            return Queue(eventName!, currencyCode, revenue, transactionInfo, parameters);
        }

        // Returns before the verdict is known. OnTrackEventStarted is raised only when the verdict
        // brings the purchase back under its outcome name.
        if (adjust.UsingPurchaseVerification && eventName == nameof(TrackerEvent.Purchase))
        {
            VerifyPurchase(currencyCode, revenue, transactionInfo, parameters);
            return true;
        }

        // A passed purchase comes back under its own name, which keeps it from matching the
        // verification check above and being verified again. From here on it is an ordinary
        // Purchase.
        var name = eventName == AdjustPurchaseVerificationPassed ? nameof(TrackerEvent.Purchase) : eventName!;
        // Only the token lookup uses the enum name; the event sent still carries the
        // device-tracking key as its name.
        var lookup = name == TrackerParameterKeys.AdjustDeviceTrackingEventName ? nameof(TrackerEvent.AdjustDeviceTracking) : name;
        var token = adjust.GetEventToken(lookup);
        if (token is null)
        {
            Log<AdjustTrackerStrategy>.Error("TrackCustomEvent call failed, no token defined for event \"{0}\".", name);
            return false;
        }

        var started = new UATrackEventInfo(name, trackingSessionSettings?.WID, null, false, null);
        OnTrackEventStarted?.Invoke(this, started);
        // Keyed by token, not name, because reports carry only the token. Events that share a
        // token therefore share one line.
        if (!eventTokens.TryGetValue(token, out var waiting))
        {
            waiting = new Queue<string>();
            eventTokens[token] = waiting;
        }

        // Queued before the SDK call, so a report raised during that call finds its guid.
        waiting.Enqueue(started.guid);
        Log<AdjustTrackerStrategy>.Trace("Tracking {0} with {1}", name, GetType().Name);
        adjustWrapper.TrackEvent(BuildEvent(token, name, currencyCode, revenue, transactionInfo, parameters));
        Log<AdjustTrackerStrategy>.Debug("Successfully dispatched event tracking for {0} to Adjust.", name);
        return true;
    }

    private bool Queue(string eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        Log<AdjustTrackerStrategy>.Debug("StartTrackingSession has not been called yet. Keeping {0} in a queue for sending when StartTrackingSession has been called.", eventName);
        // With a maximum of 2, the third event is refused and the two older ones stay; with 0,
        // every event before the start is refused.
        if (untrackedEventQueue.Count < adjustSettings!.MaxEventQueueSize)
        {
            untrackedEventQueue.Enqueue(new UAEventParams(eventName, currencyCode, revenue, transactionInfo, parameters));
            return true;
        }

        Log<AdjustTrackerStrategy>.Error("Failed to queue up event {0} because we hit the max number of events to keep in memory. Please change your AdjustSettings to store more.", eventName);
        return false;
    }

    private static AttributionEvent BuildEvent(string token, string name, string? currencyCode, double revenue,
        TransactionInfo? transactionInfo, IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        var adjustEvent = new AttributionEvent(token);
        adjustEvent.AddCallbackParameter(TrackerParameterKeys.EventName, name);
        // Revenue needs both an amount and a currency: 4.99 without a currency is sent with no
        // revenue. Only exactly zero counts as no amount, so a negative one is passed on.
        if (revenue != 0.0 && !string.IsNullOrEmpty(currencyCode))
        {
            adjustEvent.SetRevenue(revenue, currencyCode);
        }

        if (transactionInfo is not null)
        {
            adjustEvent.AddCallbackParameter(TrackerParameterKeys.TransactionId, transactionInfo.TransactionId);
        }

        // Null parameters count as none. The caller's pairs are added after the event name and
        // transaction id.
        foreach (var pair in parameters ?? Array.Empty<KeyValuePair<string, string>>())
        {
            adjustEvent.AddCallbackParameter(pair.Key, pair.Value);
        }

        return adjustEvent;
    }

    private void VerifyPurchase(string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        Log<AdjustTrackerStrategy>.Trace("Verifying purchase with transaction ID \"{0}\".", transactionInfo?.TransactionId);
        // Keeps the purchase's details until the verdict arrives, since the SDK's answer carries
        // only the verification info.
        void OnVerified(VerificationInfo? info) => TrackVerifiedPurchase(info, currencyCode, revenue, transactionInfo, parameters);

        // Empty store fields count as present; only absent ones make the verification impossible.
        if (transactionInfo is { ItemSku: not null, DeveloperPayload: not null, PurchaseToken: not null })
        {
            adjustWrapper.VerifyPurchaseAndroid(transactionInfo.ItemSku, transactionInfo.PurchaseToken, transactionInfo.DeveloperPayload,
                OnVerified, AdjustWrapper.AdjustObjectName);
            return;
        }

        Log<AdjustTrackerStrategy>.Warn(MissingStoreFieldsWarning);
        // Skipped verification counts as passed, so the purchase is tracked at once as Purchase,
        // with its revenue.
        OnVerified(new VerificationInfo { State = VerificationState.Passed });
    }

    private void TrackVerifiedPurchase(VerificationInfo? info, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        Log<AdjustTrackerStrategy>.Trace("Finished purchase verification for purchase with transaction ID \"{0}\", tracking the appropriate purchase event.",
            transactionInfo?.TransactionId);
        // A null answer or any other state becomes PurchaseNotVerified. A Failed state, for
        // example, is tracked as PurchaseFailed under that event's token.
        var name = info?.State switch
        {
            VerificationState.Passed => AdjustPurchaseVerificationPassed,
            VerificationState.Failed => nameof(TrackerEvent.PurchaseFailed),
            VerificationState.Unknown => nameof(TrackerEvent.PurchaseUnknown),
            _ => nameof(TrackerEvent.PurchaseNotVerified),
        };
        // If the strategy was disposed while the verdict was pending, TrackEvent refuses and
        // nothing is sent.
        TrackEvent(name, currencyCode, revenue, transactionInfo, parameters);
    }
}

/*
 * Receives the SDK's success, failure and attribution callbacks, which BuildConfig registers at
 * the start. Each handler raises the instance event first and the static AdjustTracker event last;
 * for event reports, RaiseEnded comes between them. RaiseEnded pairs a report with a sent event
 * through eventTokens, which TrackEvent fills with one guid per send.
 */
using Platform.Attribution;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

public partial class AdjustTrackerStrategy
{
    private void AdjustEventSuccess(AttributionEventSuccess? success)
    {
        // A null report still reaches the subscribers as null. Its placeholder token then stands
        // in for the lookup, so it normally closes no waiting event.
        var message = success is null ? "Unknown success message. AdjustEventSuccess passed as null." : success.Message ?? string.Empty;
        var token = success is null ? "UnknownToken. AdjustEventSuccess passed as null." : success.EventToken ?? string.Empty;
        Log<AdjustTrackerStrategy>.Trace("Tracking for event with token \"{0}\" succeeded.", token);
        OnEventSuccess?.Invoke(success);
        RaiseEnded(token, message, true);
        AdjustTracker.RaiseAdjustEventSuccess(success);
    }

    private void AdjustEventFailure(AttributionEventFailure? failure)
    {
        var message = failure is null ? "Unknown error message. AdjustEventFailure passed as null." : failure.Message ?? string.Empty;
        var token = failure is null ? "UnknownToken. AdjustEventFailure passed as null." : failure.EventToken ?? string.Empty;
        // The match is case-sensitive and decides only the log level. A repeated unique event is
        // expected and logged as information; the failure is still raised below either way.
        if (message.Contains("unique", StringComparison.Ordinal))
        {
            Log<AdjustTrackerStrategy>.Info("Tracking for event \"{0}\" failed because it is unique and has already been tracked.", token);
        }
        else
        {
            Log<AdjustTrackerStrategy>.Warn("Tracking for event with token \"{0}\" failed: {1}", token, message);
        }

        OnEventFailure?.Invoke(failure);
        RaiseEnded(token, message, false);
        AdjustTracker.RaiseAdjustEventFailure(failure);
    }

    private void AdjustAttributionChangedReport(AttributionInfo? attribution)
    {
        Log<AdjustTrackerStrategy>.Trace("Attribution changed.");
        OnAttributionChange?.Invoke(attribution);
        AdjustTracker.RaiseAdjustAttributionChanged(attribution);
    }

    /// <summary>Closes the oldest event handed over under the token; reports of one token match its events in order.</summary>
    private void RaiseEnded(string token, string message, bool success)
    {
        var ended = OnTrackEventEnded;
        if (ended is null)
        {
            return;
        }

        if (!eventTokens.TryGetValue(token, out var waiting))
        {
            Log<AdjustTrackerStrategy>.Info("No event could be found for the eventToken {0} in the eventToken dictionary.", token);
            return;
        }

        // Emptied queues are removed below, so a token found in the dictionary should have a guid
        // waiting; this branch reports a broken invariant.
        if (!waiting.TryDequeue(out var guid))
        {
            Log<AdjustTrackerStrategy>.Error("The queue associated with the eventToken {0} was empty.", token);
            return;
        }

        // With guids a and b waiting under one token, the first report closes a, the second closes
        // b and drops the entry, and a third finds no entry.
        if (waiting.Count == 0)
        {
            eventTokens.Remove(token);
        }

        // The event name is null because a report carries only the token; the guid ties this to
        // the info raised at the start of the event.
        ended(this, new UATrackEventInfo(null, trackingSessionSettings?.WID, guid, success, OutcomeMessage(token) ?? message));
    }

    // An outcome event waits under its own token, so its report closes it there; the message then names the outcome.
    // A token shared with the purchase itself keeps the SDK's message, since the report may be the purchase's.
    private string? OutcomeMessage(string token)
    {
        // The first match wins: if the failed and not-verified outcomes share a token, both report
        // the failed message. An unset token is null and cannot equal the report's token, which is
        // never null here.
        var adjust = adjustSettings;
        if (adjust is null || token == adjust.GetEventToken(TrackerEvent.Purchase))
        {
            return null;
        }

        if (token == adjust.GetEventToken(TrackerEvent.PurchaseFailed)) return "Adjust Purchase verification failed.";
        if (token == adjust.GetEventToken(TrackerEvent.PurchaseNotVerified)) return "Adjust Purchase was not verified.";
        if (token == adjust.GetEventToken(TrackerEvent.PurchaseUnknown)) return "Purchase Purchase verification state unknown.";
        return null;
    }
}

/*
 * Turns the public event calls into one common path to the strategies. A milestone or purchase
 * method picks its event name and parameters, TrackInternalEvent offers them to the strategies,
 * and Report logs the combined result and hands it back. The calls are refused once the tracker is
 * disposed. The strategy array and the disposed flag are shared with the session code of the
 * class, which also sends its app-open event through TrackInternalEvent.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

public partial class UATracker
{
    public override bool OnFTUECompleted()
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        Log<UATracker>.Trace("Attempting to track FTUE completion.");
        return Report(TrackInternalEvent(nameof(TrackerEvent.FTUEComplete), null, 0.0, null, null),
            "OnFTUECompleted call successful.", "OnFTUECompleted failed.");
    }

    /// <summary>
    /// The member name of the snid travels as the value of the "registrar" parameter.
    /// </summary>
    public override bool OnRegistration(Snid snid)
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        var name = snid.ToMemberName();
        Log<UATracker>.Trace("Attempting to track registration for {0}.", name);
        return Report(TrackInternalEvent(nameof(TrackerEvent.Registration), null, 0.0, null, Pair(TrackerParameterKeys.RegistrationMethod, name)),
            "OnRegistration call successful.", "OnRegistration call failed.");
    }

    /// <summary>
    /// The level is free text and is not checked: "12" goes out as newLevel=12, and null goes out
    /// as a pair with a null value.
    /// </summary>
    public override bool OnLeveledUp(string? level)
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        Log<UATracker>.Trace("Attempting to track level up to {0}", level);
        return Report(TrackInternalEvent(nameof(TrackerEvent.LeveledUp), null, 0.0, null, Pair(TrackerParameterKeys.NewLevel, level)),
            "OnLeveledUp call successful.", "OnLeveledUp call failed.");
    }

    /// <summary>
    /// CheckGameUpdated calls this when the stored version differs; a game that turned that check
    /// off calls it itself.
    /// </summary>
    public override bool OnGameUpdated()
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        Log<UATracker>.Trace("Attempting to track game updated.");
        return Report(TrackInternalEvent(nameof(TrackerEvent.GameUpdated), null, 0.0, null, null),
            "OnGameUpdated call successful.", "OnGameUpdated call failed.");
    }

    public override bool OnTutorialCompleted(string? tutorialIdentifier)
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        Log<UATracker>.Trace("Attempting to track tutorial completion for \"{0}\".", tutorialIdentifier);
        return Report(TrackInternalEvent(nameof(TrackerEvent.TutorialComplete), null, 0.0, null,
                Pair(TrackerParameterKeys.TutorialIdentifier, tutorialIdentifier)),
            "OnTutorialCompleted call successful.", "OnTutorialCompleted call failed.");
    }

    /// <summary>
    /// Needs a currency code and a non-zero amount, and returns false without reaching a strategy
    /// when either is missing. Only zero is refused, so a negative revenue passes.
    /// </summary>
    public override bool TrackPurchase(string? currencyCode, double revenue, TransactionInfo? transactionInfo)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNullOrEmpty(currencyCode, "currencyCode");
        checks.True(revenue != 0.0, "revenue != 0.0");
        if (!checks.IsSuccessful) return false;
        Log<UATracker>.Trace("Attempting to track purchase: {0} {1}.", revenue, currencyCode);
        return Report(TrackInternalEvent(nameof(TrackerEvent.Purchase), currencyCode, revenue, transactionInfo, null),
            "TrackPurchase call successful.", "TrackPurchase call failed.");
    }

    /// <summary>
    /// Sends the purchase event with only a transaction id. Currency stays null and revenue 0.0,
    /// which is why this goes straight to TrackInternalEvent: the overload that takes an amount
    /// would refuse them.
    /// </summary>
    public override bool TrackPurchase(string? transactionId)
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        Log<UATracker>.Trace("Attempting to track purchase: {0}.", transactionId);
        return Report(TrackInternalEvent(nameof(TrackerEvent.Purchase), null, 0.0, new TransactionInfo(transactionId, null, null), null),
            "TrackPurchase call successful.", "TrackPurchase call failed.");
    }

    /// <summary>
    /// Converting to double can round a decimal with many digits; the checks then run on the
    /// converted amount.
    /// </summary>
    public override bool TrackPurchase(string? currencyCode, decimal revenue, TransactionInfo? transactionInfo) =>
        TrackPurchase(currencyCode, (double)revenue, transactionInfo);

    /// <summary>
    /// The name is checked in TrackInternalEvent, so an empty one logs an error there and a second
    /// one from Report.
    /// </summary>
    public override bool TrackCustomEvent(string? eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        Log<UATracker>.Trace("Attempting to track custom event: {0}.", eventName);
        return Report(TrackInternalEvent(eventName, currencyCode, revenue, transactionInfo, parameters),
            "TrackCustomEvent call successful.", "TrackCustomEvent call failed.");
    }

    public override bool TrackCustomEvent(string? eventName, IEnumerable<KeyValuePair<string, string>>? parameters) =>
        TrackCustomEvent(eventName, null, 0.0, null, parameters);

    /// <summary>
    /// True only if every strategy knows the event. With no strategies the loop does not run and a
    /// valid name gives true.
    /// </summary>
    public override bool HasEventDefinition(string? eventName)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNullOrEmpty(eventName, "eventName");
        if (!checks.IsSuccessful) return false;
        var all = true;
        foreach (var strategy in strategies)
        {
            // The compound &= evaluates its right side even when the result is already false, so
            // each strategy is asked.
            all &= strategy.HasCustomEventDefinition(eventName);
        }

        return all;
    }

    /// <summary>Every strategy gets the event, also after another failed; the same parameter object goes to each.</summary>
    private bool TrackInternalEvent(string? eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters)
    {
        if (!Preconditions.False(disposed, "disposed")) return false;
        // Milestone methods pass enum names, so this catches custom events with a null or empty
        // name.
        if (string.IsNullOrEmpty(eventName))
        {
            Log<UATracker>.Error("TrackCustomEvent call failed. Please provide a valid event name.");
            return false;
        }

        var all = true;
        foreach (var strategy in strategies)
        {
            // Do not turn this into a short-circuit &&, or one failing strategy would keep the
            // event from the ones after it. With results false and true, both are called and the
            // method returns false.
            all &= strategy.TrackEvent(eventName, currencyCode, revenue, transactionInfo, parameters);
        }

        return all;
    }

    /// <summary>
    /// Passes the result through unchanged, so a caller can log and return in one statement.
    /// </summary>
    private static bool Report(bool success, string successTrace, string failureError)
    {
        if (success)
        {
            Log<UATracker>.Trace(successTrace);
        }
        else
        {
            Log<UATracker>.Error(failureError);
        }

        return success;
    }

    /// <summary>
    /// Builds a one-element array rather than a lazy sequence, so that several strategies can
    /// enumerate the same object, also later.
    /// </summary>
    private static KeyValuePair<string, string>[] Pair(string key, string? value) => new[] { new KeyValuePair<string, string>(key, value!) };
}

/*
 * Sets the contract that game code uses through the package's Tracker property, with UATracker as
 * its implementation. A session start comes first, then pause and resume calls and events follow,
 * and Dispose ends the use. The bool results tell whether a call succeeded, while the two events
 * carry the notices of single strategies.
 */
using Wevra.Core.Util;

namespace Wevra.Metrics.UserAcquisition;

/// <summary>The install-attribution tracker: milestones, purchases and custom events sent to the attribution services.</summary>
public abstract class UATrackerBase : IDisposable
{
    /// <summary>
    /// Passes true so that the implementation releases what it owns, then spares the object a
    /// finalizer run.
    /// </summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract bool OnApplicationPaused();

    public abstract bool OnApplicationResumed();

    public abstract void StartTrackingSession(SessionStartSettings? settings);

    public abstract bool OnFTUECompleted();

    public abstract bool OnRegistration(Snid snid);

    public abstract bool OnLeveledUp(string? level);

    public abstract bool OnGameUpdated();

    public abstract bool TrackPurchase(string? currencyCode, double revenue, TransactionInfo? transactionInfo);

    public abstract bool TrackPurchase(string? transactionId);

    public abstract bool TrackPurchase(string? currencyCode, decimal revenue, TransactionInfo? transactionInfo);

    public abstract bool TrackCustomEvent(string? eventName, string? currencyCode, double revenue, TransactionInfo? transactionInfo,
        IEnumerable<KeyValuePair<string, string>>? parameters);

    /// <summary>Asks every attribution strategy to track the named custom event; true only when all did.</summary>
    public abstract bool TrackCustomEvent(string? eventName, IEnumerable<KeyValuePair<string, string>>? parameters);

    /// <summary>
    /// Asks about a definition only; no event is sent.
    /// </summary>
    public abstract bool HasEventDefinition(string? eventName);

    public abstract bool OnTutorialCompleted(string? tutorialIdentifier);

    public abstract event EventHandler<UATrackEventInfo>? UATrackEventStarted;

    public abstract event EventHandler<UATrackEventInfo>? UATrackEventEnded;

    /// <summary>
    /// False means a call from a finalizer, where other managed objects must be left alone.
    /// </summary>
    protected abstract void Dispose(bool disposing);
}

/*
 * Defines the calls an application makes to report its lifecycle and milestones, and answers
 * nearly all of them with a bool instead of an exception-based contract. Short overloads are
 * virtual and only fill in a default before forwarding to the abstract full form, so an
 * implementation writes the full forms and gets the rest. In AnalyticsService, OnAppStarted has to
 * succeed before operations gated on the started state are accepted, and OnAppShutdown closes that
 * period.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

/// <summary>The automatic analytics service: the application reports its lifecycle and milestones to it.</summary>
public abstract class AnalyticsServiceBase : IDisposable
{
    public void Dispose()
    {
        // The flag tells the override that this is an explicit call, so it may release other
        // objects; AnalyticsService ignores a second call.
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The current session id; null before the first start and after shutdown.</summary>
    public abstract string? SessionId { get; }

    /// <summary>Opens or continues the session; must be the first call.</summary>
    public abstract bool OnAppStarted();

    /// <summary>
    /// In AnalyticsService this ends the session and clears its id, and returns false when the
    /// service is disposed or not started.
    /// </summary>
    public abstract bool OnAppShutdown();

    public abstract bool OnUserAuthenticated(Snid snid);

    public abstract bool OnSetGameLanguage(string? inGameLanguage, string? localeType);

    public abstract bool OnSetGameLanguage(string? inGameLanguage);

    /// <summary>
    /// Forwards null user data; override the overload with the parameter to change both.
    /// </summary>
    public virtual bool OnStartInteractive() => OnStartInteractive(null);

    public abstract bool OnStartInteractive(string? userData);

    public abstract bool OnStopInteractive();

    public abstract bool OnSuccessfulPurchase(TransactionInfo? transactionInfo, string? localCurrency, double priceInLocalCurrency,
        string? gameCurrency, double amountOfGameCurrencyPurchased, double priceInUSD);

    public abstract bool OnRenewSession(bool isOffline);

    public abstract bool OnCrash(string? crashInfo);

    public abstract bool OnLevelUp(string? level);

    /// <summary>Reports the end of the first-time experience; false when refused or failed.</summary>
    public abstract bool OnFtueCompleted();

    public abstract bool OnTutorialCompleted(string? tutorialName);

    public abstract bool OnUserRegistered(Snid snid);

    /// <summary>
    /// Counts a single action by passing the value 1.
    /// </summary>
    public virtual bool OnGameAction(string? gameAction, IReadOnlyList<string?>? parameters) => OnGameAction(gameAction, 1, parameters);

    public virtual bool Count(string? counter, IReadOnlyList<string?>? parameters) => Count(counter, 1, parameters);

    public abstract bool Count(string? counter, int value, IReadOnlyList<string?>? parameters);

    public abstract bool OnGameAction(string? gameAction, int value, IReadOnlyList<string?>? parameters);

    /// <summary>
    /// Goes straight to the full form with value 1 and null parameters, not through the overload
    /// above.
    /// </summary>
    public virtual bool OnGameAction(string? gameAction) => OnGameAction(gameAction, 1, null);

    public abstract bool OnLocalNotificationScheduled(string? templateName, string? notificationId, DateTime utcDeliveryTime);

    public abstract bool OnLocalNotificationCanceled(string? templateName, string? notificationId);

    public abstract bool OnLocalNotificationClicked(string? templateName, string? notificationId);

    public abstract bool OnPushNotificationClicked(string? sendKey);

    public abstract bool OnGameEconomyAction(string? currency, string? categoryAndFeaturePath, GameEconomy gameEconomy, double amount,
        double balanceAfter, double? paidAmountIfMixedSpend);

    /// <summary>
    /// Passes null as the paid amount, which keeps "no mixed spend given" distinct from an amount
    /// of zero.
    /// </summary>
    public virtual bool OnGameEconomyAction(string? currency, string? categoryAndFeaturePath, GameEconomy gameEconomy, double amount,
        double balanceAfter) =>
        OnGameEconomyAction(currency, categoryAndFeaturePath, gameEconomy, amount, balanceAfter, null);

    /// <summary>
    /// Ignores its argument and reports success unless overridden, so an implementation without an
    /// offline mode need not supply it.
    /// </summary>
    public virtual bool SetOfflineStatus(bool isOffline) => true;

    /// <summary>
    /// Unlike the bool calls, the outcome arrives through a task whose result can carry a
    /// TrackEventError.
    /// </summary>
    public abstract Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent);

    protected abstract void Dispose(bool disposing);

    public abstract bool OnAppPaused();

    public abstract bool OnAppResumed();

    public abstract bool OnHeartBeat();

    /// <summary>
    /// Forwards null user data. FrameKey turns null into empty text, so such frames share one
    /// histogram key per phase.
    /// </summary>
    public virtual bool DoTrackFrameTime(GamePhase phase, double frameTimeInMs) => DoTrackFrameTime(phase, null, frameTimeInMs);

    public abstract bool DoTrackFrameTime(GamePhase phase, string? userData, double frameTimeInMs);
}

/*
 * Raises the hooks for purchases, session renewal, crashes, player milestones, counters,
 * notifications and the game economy. Every method follows the same path: the NotDisposed check,
 * one read of the event, then Invoke with fresh arguments if there are subscribers. Values are
 * forwarded without validation or conversion, so units, signs and order are the caller's duty. A
 * new hook should keep these steps and use its own event name in the failure text, which is what
 * tells one hook's failure from another's.
 */
using Wevra.Core.Util;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsHooks
{
    /// <summary>
    /// Three of the amounts are doubles, so a swapped pair would compile: the order is local price,
    /// game currency bought, then price in USD. No exchange rate is applied between them.
    /// </summary>
    internal void RaiseSuccessfulPurchase(TransactionInfo? transactionInfo, string? localCurrency, double priceInLocalCurrency,
        string? gameCurrency, double amountOfGameCurrencyPurchased, double priceInUSD)
    {
        if (!NotDisposed(nameof(RaiseSuccessfulPurchase))) return;
        var handlers = SuccessfulPurchase;
        if (handlers is not null) Invoke(handlers, new SuccessfulPurchaseEventArgs(transactionInfo, localCurrency, priceInLocalCurrency, gameCurrency, amountOfGameCurrencyPurchased, priceInUSD), "SuccessfulPurchase() failed");
    }

    /// <summary>
    /// Only announces the renewal; the shared state's IsOffline and SessionId are not touched here.
    /// </summary>
    internal void RaiseRenewSession(bool isOffline)
    {
        if (!NotDisposed(nameof(RaiseRenewSession))) return;
        var handlers = RenewSession;
        if (handlers is not null) Invoke(handlers, new RenewSessionEventArgs(isOffline), "RenewSession() failed");
    }

    /// <summary>
    /// Null or empty crash text still reaches subscribers, whereas LogCrashMetric refuses to store
    /// it.
    /// </summary>
    internal void RaiseCrash(string? crashInfo)
    {
        if (!NotDisposed(nameof(RaiseCrash))) return;
        var handlers = Crash;
        if (handlers is not null) Invoke(handlers, new CrashEventArgs(crashInfo), "Crash() failed");
    }

    /// <summary>
    /// The level is text, so it need not be a number and no ordering against an earlier level is
    /// checked.
    /// </summary>
    internal void RaiseLevelUp(string? level)
    {
        if (!NotDisposed(nameof(RaiseLevelUp))) return;
        var handlers = LevelUp;
        if (handlers is not null) Invoke(handlers, new LevelUpEventArgs(level), "LevelUp() failed");
    }

    internal void RaiseFtueCompleted()
    {
        if (!NotDisposed(nameof(RaiseFtueCompleted))) return;
        var handlers = FtueCompleted;
        if (handlers is not null) Invoke(handlers, new FtueCompletedEventArgs(), "FtueCompleted() failed");
    }

    internal void RaiseTutorialCompleted(string? tutorialName)
    {
        if (!NotDisposed(nameof(RaiseTutorialCompleted))) return;
        var handlers = TutorialCompleted;
        if (handlers is not null) Invoke(handlers, new TutorialCompletedEventArgs(tutorialName), "TutorialCompleted() failed");
    }

    internal void RaiseUserRegistered(Snid snid)
    {
        if (!NotDisposed(nameof(RaiseUserRegistered))) return;
        var handlers = UserRegistered;
        if (handlers is not null) Invoke(handlers, new UserRegisteredEventArgs(snid), "UserRegistered() failed");
    }

    /// <summary>
    /// Raises the event named Count, which is also the name used in the failure text. The parameter
    /// list is handed on without a copy here, so the caller should not alter it while subscribers
    /// may still read it.
    /// </summary>
    internal void RaiseCountPerformed(string? counter, int value, IReadOnlyList<string?>? parameters)
    {
        if (!NotDisposed(nameof(RaiseCountPerformed))) return;
        var handlers = Count;
        if (handlers is not null) Invoke(handlers, new CountEventArgs(counter, value, parameters), "Count() failed");
    }

    /// <summary>
    /// Has the same shape as RaiseCountPerformed but feeds a separate event, so a subscriber to one
    /// does not hear the other.
    /// </summary>
    internal void RaiseGameAction(string? gameAction, int value, IReadOnlyList<string?>? parameters)
    {
        if (!NotDisposed(nameof(RaiseGameAction))) return;
        var handlers = GameAction;
        if (handlers is not null) Invoke(handlers, new GameActionEventArgs(gameAction, value, parameters), "GameAction() failed");
    }

    /// <summary>
    /// The caller must convert to UTC first: at UTC+2, a delivery at 14:00 local time has to be
    /// passed as 12:00, because nothing here adjusts it.
    /// </summary>
    internal void RaiseLocalNotificationScheduled(string? templateName, string? notificationId, DateTime utcDeliveryTime)
    {
        if (!NotDisposed(nameof(RaiseLocalNotificationScheduled))) return;
        var handlers = LocalNotificationScheduled;
        if (handlers is not null) Invoke(handlers, new LocalNotificationScheduledEventArgs(templateName, notificationId, utcDeliveryTime), "LocalNotificationScheduled() failed");
    }

    /// <summary>
    /// Carries no delivery time, so a subscriber matching this to an earlier schedule has only the
    /// template name and notification id to go by.
    /// </summary>
    internal void RaiseLocalNotificationCanceled(string? templateName, string? notificationId)
    {
        if (!NotDisposed(nameof(RaiseLocalNotificationCanceled))) return;
        var handlers = LocalNotificationCanceled;
        if (handlers is not null) Invoke(handlers, new LocalNotificationCanceledEventArgs(templateName, notificationId), "LocalNotificationCanceled() failed");
    }

    internal void RaiseLocalNotificationClicked(string? templateName, string? notificationId)
    {
        if (!NotDisposed(nameof(RaiseLocalNotificationClicked))) return;
        var handlers = LocalNotificationClicked;
        if (handlers is not null) Invoke(handlers, new LocalNotificationClickedEventArgs(templateName, notificationId), "LocalNotificationClicked() failed");
    }

    /// <summary>
    /// Push notifications are identified by a send key alone, not by the template name and id used
    /// for local ones.
    /// </summary>
    internal void RaisePushNotificationClicked(string? sendKey)
    {
        if (!NotDisposed(nameof(RaisePushNotificationClicked))) return;
        var handlers = PushNotificationClicked;
        if (handlers is not null) Invoke(handlers, new PushNotificationClickedEventArgs(sendKey), "PushNotificationClicked() failed");
    }

    /// <summary>
    /// A null paidAmountIfMixedSpend is passed on as null and so stays distinct from a paid amount
    /// of 0. The balance is the one after the action, worked out by the caller; it is not checked
    /// against the amount.
    /// </summary>
    internal void RaiseGameEconomyAction(string? currency, string? categoryAndFeaturePath, GameEconomy gameEconomy,
        double amount, double balanceAfter, double? paidAmountIfMixedSpend)
    {
        if (!NotDisposed(nameof(RaiseGameEconomyAction))) return;
        var handlers = GameEconomyAction;
        if (handlers is not null) Invoke(handlers, new GameEconomyActionEventArgs(currency, categoryAndFeaturePath, gameEconomy, amount, balanceAfter, paidAmountIfMixedSpend), "GameEconomyAction() failed");
    }
}

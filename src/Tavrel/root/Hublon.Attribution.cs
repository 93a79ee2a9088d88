/*
 * Translates events from other packages into calls on the user acquisition tracker and the tracker
 * strategy. AddUserAcquisitionHooks subscribes the handlers, and RemoveUserAcquisitionHooks takes
 * the same ones off during Dispose, while the publishers are still in their fields. Attribution
 * changes run the other way, from the strategy into WTrack. The purchase handler is outside that
 * pair; DisposePayments removes it.
 */
using System.Globalization;
using Platform.Attribution;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.UserAcquisition;
using Wevra.Metrics.WTrack;
using Wevra.Payments.IAP;
using Wevra.Wdk.Services.Track;
using TransactionInfo = Wevra.Metrics.UserAcquisition.TransactionInfo;

namespace Wevra.Hublon.Core;

// The attribution hooks: analytics reports, app-load ids, attribution changes and completed purchases reach the
// attribution layer; its tracking session starts once the player is signed in.
public partial class Hublon
{
    private const string NoCurrencyCode = "XXX";

    /// <summary>
    /// Run this after analytics, trackerStrategy and trackPackage are set. A missing analytics or
    /// track package is skipped silently, and one assigned later is not picked up.
    /// </summary>
    private void AddUserAcquisitionHooks()
    {
        var analyticsHooks = analytics?.AnalyticsHooks;
        if (FeaturesEnabledSwitch.AnalyticsEnabled && analyticsHooks is not null)
        {
            analyticsHooks.LevelUp += HandleLevelUp;
            analyticsHooks.FtueCompleted += HandleFtueComplete;
            analyticsHooks.TutorialCompleted += HandleTuorialCompleted;
            analyticsHooks.GameAction += HandleGameAction;
        }

        // No null check here, unlike the groups around it: with WTrack on, a missing strategy
        // throws.
        if (FeaturesEnabledSwitch.WTrackEnabled) trackerStrategy!.OnAttributionChange += HandleAttributionChange;

        var trackHooks = trackPackage?.TrackHooks;
        if (FeaturesEnabledSwitch.TrackEnabled && trackHooks is not null)
        {
            trackHooks.AppLoadIdInitialized += HandleAppLoadIdInitialized;
            trackHooks.AppLoadIdRefreshed += HandleAppLoadIdRefreshed;
        }
    }

    /// <summary>
    /// Publishers are found through the package fields, so this must come before those are cleared.
    /// Removing a handler that was never added does nothing.
    /// </summary>
    private void RemoveUserAcquisitionHooks()
    {
        var analyticsHooks = analytics?.AnalyticsHooks;
        if (FeaturesEnabledSwitch.AnalyticsEnabled && analyticsHooks is not null)
        {
            analyticsHooks.LevelUp -= HandleLevelUp;
            analyticsHooks.FtueCompleted -= HandleFtueComplete;
            analyticsHooks.TutorialCompleted -= HandleTuorialCompleted;
            analyticsHooks.GameAction -= HandleGameAction;
        }

        // Tests the field rather than the switch, so the handler comes off even if WTrackEnabled
        // has changed since.
        if (trackerStrategy is not null) trackerStrategy.OnAttributionChange -= HandleAttributionChange;

        var trackHooks = trackPackage?.TrackHooks;
        if (FeaturesEnabledSwitch.TrackEnabled && trackHooks is not null)
        {
            trackHooks.AppLoadIdInitialized -= HandleAppLoadIdInitialized;
            trackHooks.AppLoadIdRefreshed -= HandleAppLoadIdRefreshed;
        }
    }

    /// <summary>
    /// Looked up on each use, so once Dispose clears userAcquisition the handlers' calls simply
    /// fall away.
    /// </summary>
    private UATrackerBase? Tracker => userAcquisition?.Tracker;

    private void HandleLevelUp(object? sender, LevelUpEventArgs e) => Tracker?.OnLeveledUp(e.Level);

    private void HandleFtueComplete(object? sender, FtueCompletedEventArgs e) => Tracker?.OnFTUECompleted();

    private void HandleTuorialCompleted(object? sender, TutorialCompletedEventArgs e) => Tracker?.OnTutorialCompleted(e.TutorialName);

    private void HandleGameAction(object? sender, GameActionEventArgs e)
    {
        var tracker = Tracker;
        if (tracker is null) return;
        if (!tracker.HasEventDefinition(e.GameAction))
        {
            logger.Trace("No User Acquisition event was found for event name {0}, it will not be tracked via the User Acquisition SDK.", e.GameAction);
            return;
        }

        var pairs = new List<KeyValuePair<string, string>>();
        var parameters = e.Parameters ?? Array.Empty<string?>();
        // Parameters carry no names, so position makes the key: "sword", "3" becomes key0=sword,
        // key1=3. Reordering them at the source changes what each key means. A null list still
        // sends the event, with no pairs.
        for (var n = 0; n < parameters.Count; n++)
        {
            pairs.Add(new KeyValuePair<string, string>(string.Format(CultureInfo.InvariantCulture, "key{0}", n), parameters[n]!));
        }

        tracker.TrackCustomEvent(e.GameAction, pairs);
    }

    private void HandleAppLoadIdInitialized(object? sender, AppLoadIdInitializedEventArgs e) => trackerStrategy?.UpdateAppLoadId(e.AppLoadId);

    private void HandleAppLoadIdRefreshed(object? sender, AppLoadIdRefreshedEventArgs e) => trackerStrategy?.UpdateAppLoadId(e.AppLoadId);

    /// <summary>
    /// A null attribution is still logged, with a null AdjustId.
    /// </summary>
    private void HandleAttributionChange(AttributionInfo? attribution) =>
        wTrack?.Adjust?.LogEvent(new WTrackAdjustAttributionEvent { AdjustId = attribution?.Adid });

    private void AuthenticationAcquiredSessionUserAcquisition()
    {
        // Disposal clears servicesCommon, so a late call would otherwise go on without a player
        // id.
        if (isDisposed)
        {
            logger.Warn("Hublon.Analytics.AnalyticsImplementation class has been disposed, unable to trigger UA start tracking session.");
            return;
        }

        // A missing session passes a null id instead of throwing, so call this only after sign-in;
        // settings must be set.
        var session = servicesCommon?.Client?.Session;
        var start = new SessionStartSettings.Builder(session?.Wid.ToString(), servicesSettings?.WevraAppId, settings!.TrackerEnvironment, settings.AppVersion)
        {
            LogLevel = settings.TrackerLogLevel,
        }.Build();
        Tracker?.StartTrackingSession(start);
    }

    private void HandlePurchaseCompleted(object? sender, PurchaseCompleteEventArgs e)
    {
        if (!FeaturesEnabledSwitch.UserAcquisitionEnabled) return;
        var item = e.PurchaseRequestInfo.ValueOrDefault?.PurchasableItem;
        if (item is null)
        {
            logger.Error("HublonPayments - Unable to track purchase with UA due to missing information about the item purchased.");
            return;
        }

        var currency = item.Currency;
        var revenue = (double)item.PriceAmount;
        // XXX is the ISO 4217 code for "no currency", so the item's own price cannot be reported.
        // The catalog's dollar amount replaces it: "xxx" with 4.99 in the catalog reports 4.99
        // USD, and with no catalog amount the purchase is still reported, at 0 USD.
        if (string.Equals(currency, NoCurrencyCode, StringComparison.OrdinalIgnoreCase))
        {
            revenue = (double)(item.CatalogInfo?.UsdAmount ?? 0m);
            currency = "USD";
        }

        var signature = e.GooglePlay.ValueOrDefault?.Signature;
        var transaction = new TransactionInfo(e.TransactionId, e.ReceiptData, signature, e.ProductId);
        Tracker?.TrackPurchase(currency, revenue, transaction);
    }
}

/*
 * Checks that the Hublon root passes sign-in, game actions, app load ids and purchases on to the
 * attribution SDK. Most tests start from StartedAndSignedIn, which brings up a root and waits for
 * the attribution session, then trigger one action and inspect what the SDK recorded. The SDK is
 * reached through static members, so tests that expect nothing to be sent compare the count before
 * and after the action.
 */
using System.Collections.ObjectModel;
using System.Reflection;
using Platform.Attribution;
using Tavrel.Configs;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Tavrel.Tests.Root;

public class AttributionBridgeTests : RootTest
{
    [Fact]
    public void FirstSignIn_StartsTheAttributionSession_WithTheAccountAndTheRootsSettings()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        // Building the root must not start a session, because the account id that goes with it is
        // known only after sign-in.
        Assert.Equal(0, AttributionSdk.StartCount);

        SignIn(root, 20000000001);
        RunFramesUntil(() => AttributionSdk.StartCount == 1, 200);

        Assert.Equal("20000000001", AttributionSdk.SessionParameter("WID"));
        // Production is expected although the root was built for the unit test environment.
        Assert.Equal(AttributionEnvironment.Production, AttributionSdk.Config!.Environment);
    }

    /// <summary>
    /// The arguments carry no names, so each is sent under its position: "a" as key0 and "b" as
    /// key1. Changing their order changes what the receiver reads.
    /// </summary>
    [Fact]
    public void GameAction_WithAnEventDefinition_IsSentWithNumberedKeys()
    {
        var root = StartedAndSignedIn();

        root.Analytics!.AnalyticsService!.OnGameAction(GameConstants.AdjustConfig.Level10Complete, new[] { "a", "b" });

        var sent = AttributionSdk.Events.Last(e => e.EventToken == GameConstants.AdjustConfig.Level10CompleteToken);
        Assert.Contains(("key0", "a"), sent.CallbackParameters.Select(p => (p.Key, p.Value)));
        Assert.Contains(("key1", "b"), sent.CallbackParameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void GameAction_WithoutAnEventDefinition_IsOnlyLoggedAtTrace()
    {
        var root = StartedAndSignedIn();
        // The count is taken after sign-in, so events sent while starting up do not affect the
        // comparison.
        var before = AttributionSdk.Events.Count;

        root.Analytics!.AnalyticsService!.OnGameAction("draw_started", new[] { "a" });

        Assert.Equal(before, AttributionSdk.Events.Count);
        Assert.Contains("No User Acquisition event was found for event name draw_started, it will not be tracked via the User Acquisition SDK.", Lines(LogLevel.Trace));
    }

    [Fact]
    public void FtueCompleted_ReachesTheStrategy()
    {
        var root = StartedAndSignedIn();

        root.Analytics!.AnalyticsService!.OnFtueCompleted();

        Assert.Contains(AttributionSdk.Events, e => e.EventToken == GameConstants.AdjustConfig.FTUECompleteToken);
    }

    [Fact]
    public void AttributionChange_IsLoggedAsATypedEvent()
    {
        StartedAndSignedIn();

        AttributionSdk.ReportAttribution(new AttributionInfo { Adid = "adid-1" });
        RunFramesUntil(() => Logs.Messages.Contains("WTrackAdjust: LogEvent with WTrackAdjustAttributionEvent called"), 20);
    }

    /// <summary>
    /// Both hooks, first initialisation and refresh, must set the parameter within the call itself.
    /// There is no sign-in and no frame is run, so the id is in place before a session starts. The
    /// number 4242 is passed on as text.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NewAppLoadId_ReachesTheStrategyAtOnce(bool cold)
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        var hooks = (TrackHooks)root.Track!.TrackHooks!;

        if (cold) hooks.RaiseAppLoadIdInitialized(4242);
        else hooks.RaiseAppLoadIdRefreshed(4242);

        Assert.Equal("4242", AttributionSdk.SessionParameter("AppLoadID"));
    }

    [Fact]
    public void HooksAreRemovedAtDisposal()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        var hooks = (TrackHooks)root.Track!.TrackHooks!;
        // Disposal must add no session parameter of its own, so the history has to be as long
        // after it as before.
        var before = AttributionSdk.SessionParameterHistory.Count;

        root.Dispose();
        // The second call checks that disposal can be repeated without throwing.
        root.Dispose();

        Assert.Null(root.UserAcquisition);
        Assert.Null(root.ServicesCommon);
        Assert.Equal(before, AttributionSdk.SessionParameterHistory.Count);
    }

    /// <summary>
    /// The catalogue price of 2.50 differs from the store price of 1.99, so the revenue shows which
    /// one was used. The currency "xxx" counts as none and gives 2.50 USD; EUR keeps its own 1.99.
    /// The price arrives as a double because attribute arguments cannot be decimals.
    /// </summary>
    [Theory]
    [InlineData("xxx", 1.99, "USD", 2.50)]
    [InlineData("EUR", 1.99, "EUR", 1.99)]
    public void CompletedPurchase_IsReportedInItsCurrency_OrInDollarsWhenItHasNone(string currency, double price, string reported, double revenue)
    {
        var root = StartedAndSignedIn();
        var item = new PurchasableItem("gems") { Currency = currency, PriceAmount = (decimal)price, CatalogInfo = new CatalogProduct { UsdAmount = 2.50m } };
        var info = new PurchaseRequestInfo("r-1", new ReadOnlyDictionary<string, object>(new Dictionary<string, object>()), item);

        Purchase(root, new PurchaseCompleteEventArgs("gems", Option<PurchaseRequestInfo>.Some(info), "t-1", null, null, null));

        var sent = AttributionSdk.Events.Last(e => e.EventToken == GameConstants.AdjustConfig.PurchaseToken);
        Assert.Equal((revenue, reported), (sent.Revenue!.Value, sent.Currency));
        Assert.Contains(("transaction_id", "t-1"), sent.CallbackParameters.Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// Without the purchase request there is neither price nor currency to send, so the event is
    /// held back and an error is logged instead.
    /// </summary>
    [Fact]
    public void CompletedPurchase_WithoutItsItem_IsNotReported()
    {
        var root = StartedAndSignedIn();
        var before = AttributionSdk.Events.Count;

        Purchase(root, new PurchaseCompleteEventArgs("gems", Option<PurchaseRequestInfo>.None(), "t-1", null, null, null));

        Assert.Equal(before, AttributionSdk.Events.Count);
        Assert.Contains("HublonPayments - Unable to track purchase with UA due to missing information about the item purchased.", Lines(LogLevel.Error));
    }

    private Hublon StartedAndSignedIn()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        root.OnAppStarted();
        SignIn(root);
        // Waiting for the session here means that a test's own action comes after the start, not
        // during it.
        RunFramesUntil(() => AttributionSdk.StartCount == 1, 200);
        return root;
    }

    // The root's handler, called as the purchaser's completed-purchase event calls it.
    private static void Purchase(Hublon root, PurchaseCompleteEventArgs e) =>
        typeof(Hublon).GetMethod("HandlePurchaseCompleted", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(root, new object?[] { null, e });
}

/*
 * Runs the strategy with its real wrapper, so that calls pass through to the SDK's static state
 * and a scene object named "Adjust". Reports and purchase answers come back through that object,
 * and a purchase answer needs a frame to arrive. The tests therefore start the strategy, act, run
 * a frame where something is pending, and then read AttributionSdk and AttributionPurchase.
 */
using Platform.Attribution;
using Platform.Engine;
using Wevra.Metrics.UserAcquisition;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

/// <summary>The strategy over the SDK binding and the attribution stand-in, reports delivered through the scene object.</summary>
[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class AdjustWrapperTests : IDisposable
{
    private readonly AttributionScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Starts without the mock. On return the SDK already holds one event, the device tracking
    /// event sent by the start.
    /// </summary>
    private AdjustTrackerStrategy Started()
    {
        var strategy = _scope.Strategy(_scope.Builder(mock: false));
        Assert.True(strategy.StartTrackingSession(AttributionScope.Session()));
        return strategy;
    }

    [Fact]
    public void Start_MakesTheSdksSceneObject_AndSetsTheSessionParametersBeforeStarting()
    {
        var strategy = _scope.Strategy(_scope.Builder(mock: false));
        // Session parameters can be set before the start, but the start writes AppLoadID again, so
        // 41 gives way to long.MinValue below. An id that is to last must be set after the start,
        // as with 42.
        strategy.UpdateAppLoadId(41);
        Assert.Equal("41", AttributionSdk.SessionParameter("AppLoadID"));

        strategy.StartTrackingSession(AttributionScope.Session());

        var sceneObject = EngineObject.Find("Adjust")!;
        Assert.NotNull(sceneObject.GetComponent<AttributionComponent>());
        Assert.NotNull(sceneObject.GetComponent<AttributionPurchaseComponent>());
        Assert.Equal(1, AttributionSdk.StartCount);
        Assert.True(AttributionSdk.IsEnabled);
        Assert.Equal(AttributionScope.Wid, AttributionSdk.SessionParameter("WID"));
        Assert.Equal(long.MinValue.ToString(System.Globalization.CultureInfo.InvariantCulture), AttributionSdk.SessionParameter("AppLoadID"));
        Assert.Equal("apptoken0001", AttributionPurchase.Config!.AppToken);

        strategy.UpdateAppLoadId(42);
        Assert.Equal("42", AttributionSdk.SessionParameter("AppLoadID"));
        Assert.Equal("tokDT", Assert.Single(AttributionSdk.Events).EventToken);
    }

    [Fact]
    public void SuccessReport_ReachesTheStrategyThroughTheSceneObject()
    {
        var strategy = Started();
        var ended = new List<UATrackEventInfo>();
        strategy.OnTrackEventEnded += (_, e) => ended.Add(e);

        // Uses tokDT because the device tracking event is the one still open after the start, so
        // the report has an event to close.
        Assert.True(AttributionSdk.ReportSuccess(new AttributionEventSuccess { EventToken = "tokDT", Message = "ok", Adid = "sdk-1234" }));

        Assert.True(Assert.Single(ended).success);
        // The Adid of the report is passed on to the track service as argument 5 of LogAssociate.
        Assert.Equal("sdk-1234", Assert.Single(_scope.Track.CallsNamed("LogAssociate")).Args[5]);
    }

    [Fact]
    public void Purchase_IsVerifiedByThePurchaseModule_AndTheScriptedOutcomeIsTrackedNextFrame()
    {
        var strategy = Started();
        // Scripts the answer before the purchase is tracked, so that it is ready when the request
        // is made.
        AttributionPurchase.Answer = new VerificationInfo { State = VerificationState.NotVerified, StatusCode = 3 };

        strategy.TrackEvent("Purchase", "USD", 2.5, new TransactionInfo("t-5", "r", "s", "sku-5", "payload", "ptoken"), null);

        var request = Assert.Single(AttributionPurchase.Requests);
        Assert.Equal(("GooglePlay", "sku-5", "ptoken", "payload", "Adjust"),
            (request.Store, request.ItemSku, request.ItemToken, request.DeveloperPayload, request.SceneName));
        // Still only the device tracking event: the purchase is held back until the next frame
        // delivers the answer.
        Assert.Single(AttributionSdk.Events);

        _scope.World.RunFrame(0f);

        var outcome = AttributionSdk.Events[^1];
        Assert.Equal(("tokPN", 2.5, "USD"), (outcome.EventToken, outcome.Revenue, outcome.Currency));
    }

    [Fact]
    public void Dispose_TearsTheSceneObjectDown()
    {
        var strategy = Started();

        strategy.Dispose();
        // The object disappears only when a frame has run, so the lookup by name comes afterwards.
        _scope.World.RunFrame(0f);

        Assert.Null(EngineObject.Find("Adjust"));
    }
}

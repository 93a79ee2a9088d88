/*
 * Exercises AttributionSdk and AttributionPurchase, whose state is static and so outlives a test
 * unless it is reset. Answers travel through a named scene object that carries the receiving
 * component, so a test creates a world first, then the object, and only then starts or initialises
 * and reports. Event and attribution reports arrive within the reporting call, while verification
 * answers wait for the next frame.
 */
using Platform.Attribution;
using Platform.Engine;
using Platform.Tests.Engine;

namespace Platform.Tests.Attribution;

public sealed class AttributionSdkTests : EngineTest
{
    /// <summary>
    /// Runs after the base constructor has torn down any old world. Without both resets, events,
    /// session parameters and purchase requests left by an earlier test would upset the
    /// Assert.Single checks and counts below.
    /// </summary>
    public AttributionSdkTests()
    {
        AttributionSdk.Reset();
        AttributionPurchase.Reset();
    }

    /// <summary>
    /// Needs a current world, because it creates a scene object. The object and the three callbacks
    /// must share one name, or reports find no receiver. The returned list is the one the callbacks
    /// append to, so it goes on filling after this method returns.
    /// </summary>
    private static List<object?> StartWithReceiver(string sceneName = "Adjust")
    {
        var received = new List<object?>();
        new EngineObject(sceneName).AddComponent<AttributionComponent>();
        var config = new AttributionConfig("token", AttributionEnvironment.Sandbox);
        config.SetEventSuccessDelegate(s => received.Add(s), sceneName);
        config.SetEventFailureDelegate(f => received.Add(f), sceneName);
        config.SetAttributionChangedDelegate(a => received.Add(a), sceneName);
        AttributionSdk.Start(config);
        return received;
    }

    [Fact]
    public void Reports_ReachTheConfiguredCallbacks_ThroughTheSceneObject()
    {
        using var world = CreateWorld();
        var received = StartWithReceiver();

        Assert.True(AttributionSdk.ReportSuccess(new AttributionEventSuccess { EventToken = "e1", Message = "ok", Adid = "a1" }));
        AttributionSdk.ReportFailure(new AttributionEventFailure { EventToken = "e2", WillRetry = true });
        AttributionSdk.ReportAttribution(new AttributionInfo { Network = "organic" });
        // A null report is still delivered, which makes it the fourth entry, at index 3.
        AttributionSdk.ReportSuccess(null);

        Assert.Equal(4, received.Count);
        var success = Assert.IsType<AttributionEventSuccess>(received[0]);
        Assert.Equal(("e1", "ok", "a1"), (success.EventToken, success.Message, success.Adid));
        Assert.True(((AttributionEventFailure)received[1]!).WillRetry);
        Assert.Equal("organic", ((AttributionInfo)received[2]!).Network);
        Assert.Null(received[3]);
    }

    [Fact]
    public void Reports_WithoutTheSceneObject_AreNotDelivered()
    {
        using var world = CreateWorld();
        var received = StartWithReceiver("Elsewhere");
        // Only the object goes; the callbacks stay configured. DestroyNow removes it at once, so
        // no frame is needed before the report returns false.
        EngineObject.DestroyNow(EngineObject.Find("Elsewhere"));

        Assert.False(AttributionSdk.ReportSuccess(new AttributionEventSuccess()));
        Assert.Empty(received);
    }

    [Fact]
    public void Events_AreKeptOnlyWhileStartedAndEnabled_AndSessionParametersKeepTheLastValue()
    {
        using var world = CreateWorld();
        // An event sent before Start is dropped and logged, whereas the session parameters set
        // next are accepted before Start and survive it.
        AttributionSdk.TrackEvent(new AttributionEvent("early"));
        AttributionSdk.AddSessionCallbackParameter("AppLoadID", "1");
        AttributionSdk.AddSessionCallbackParameter("AppLoadID", "2");
        StartWithReceiver();
        var tracked = new AttributionEvent("e");
        tracked.SetRevenue(1.5, "EUR");
        tracked.AddCallbackParameter("event_name", "AppOpen");
        // A parameter with a null value is not kept, so event_name stays the only entry.
        tracked.AddCallbackParameter("absent", null);
        AttributionSdk.TrackEvent(tracked);
        AttributionSdk.SetEnabled(false);
        AttributionSdk.TrackEvent(new AttributionEvent("off"));

        Assert.Same(tracked, Assert.Single(AttributionSdk.Events));
        Assert.Single(tracked.CallbackParameters);
        Assert.Equal("2", AttributionSdk.SessionParameter("AppLoadID"));
        // Both writes stay in the history although a lookup gives just the last value, "2".
        Assert.Equal(2, AttributionSdk.SessionParameterHistory.Count);
        // The two dropped events are "early", sent before Start, and "off", sent after
        // SetEnabled(false).
        Assert.Equal(2, world.Log.Entries.Count(e => e.Text.Contains("dropped")));
    }

    [Fact]
    public void Verification_AnswersTheScriptedState_InTheNextFrame_InRequestOrder()
    {
        using var world = CreateWorld();
        var sceneObject = new EngineObject("Adjust");
        var purchases = sceneObject.AddComponent<AttributionPurchaseComponent>();
        AttributionPurchase.Initialize(new AttributionPurchaseConfig("token", AttributionEnvironment.Production));
        var answers = new List<string>();
        // The answer is fixed when a request is made. Answer is replaced before the second request
        // and before any frame runs, yet the first request still reports Failed.
        AttributionPurchase.Answer = new VerificationInfo { State = VerificationState.Failed, Message = "bad" };
        AttributionPurchase.VerifyPurchaseAndroid("sku", "ptoken", "payload", i => answers.Add("first " + i!.State), "Adjust");
        AttributionPurchase.Answer = new VerificationInfo { State = null };
        AttributionPurchase.VerifyPurchaseiOS("receipt", "t", "p", i => answers.Add("second " + i!.State), "Adjust");

        // Nothing is answered inside the call; both requests wait on the component until a frame
        // runs.
        Assert.Empty(answers);
        Assert.Equal(2, purchases.PendingCount);

        world.RunFrame(0f);

        // A null state adds nothing to the text, so the second line ends right after its space.
        Assert.Equal(new[] { "first Failed", "second " }, answers);
        Assert.Equal(new[] { "GooglePlay", "AppStore" }, AttributionPurchase.Requests.Select(r => r.Store));
    }

    [Fact]
    public void Verification_BeforeInitialisation_IsRecordedButNeverAnswered()
    {
        using var world = CreateWorld();
        new EngineObject("Adjust").AddComponent<AttributionPurchaseComponent>();
        var answered = false;

        AttributionPurchase.VerifyPurchaseAndroid("sku", "t", "p", _ => answered = true, "Adjust");
        // Running a frame shows that the answer is withheld and not just late, since initialised
        // requests are answered in the next frame.
        world.RunFrame(0f);

        Assert.False(answered);
        Assert.Single(AttributionPurchase.Requests);
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("before it was initialised"));
    }
}

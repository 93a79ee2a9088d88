/*
 * Drives AdjustTrackerStrategy against a mock SDK wrapper, from the events held before the start
 * to the teardown. A test takes a strategy from the scope, usually starts a session, tracks
 * events, and then plays the SDK by firing the mock's delegates with reports or purchase
 * verification results. What the strategy did is read from the mock's event list, the captured log
 * and the strategy's own notices. A successful start itself sends a device tracking event, so
 * tests that count events either allow for it or subscribe after the start.
 */
using Platform.Attribution;
using Platform.Engine;
using Wevra.Core.WLogger;
using Wevra.Metrics.UserAcquisition;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class AdjustTrackerStrategyTests : IDisposable
{
    private readonly AttributionScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private MockAdjustWrapper Mock => _scope.Mock;

    private IEnumerable<string> Tokens => Mock.AdjustEvents.Select(e => e.EventToken);

    /// <summary>
    /// KeyValuePair is a struct, so a missing key gives the default pair and hence null instead of
    /// an exception. With duplicate keys the first one wins.
    /// </summary>
    private static string? Param(AttributionEvent e, string key) => e.CallbackParameters.FirstOrDefault(p => p.Key == key).Value;

    /// <summary>
    /// Tags an event with its position in the loop, so that the order of sending can be read back
    /// from the parameters.
    /// </summary>
    private static KeyValuePair<string, string>[] Index(int i) => new[] { new KeyValuePair<string, string>("key0", i.ToString()) };

    [Fact]
    public void BeforeTheStart_500EventsAreHeld_The501stIsRefused_AndTheHeldOnesGoOutInOrderBeforeDeviceTracking()
    {
        var strategy = _scope.Strategy();
        // 500 is the default MaxEventQueueSize, so indexes 0 to 499 fill the queue exactly and
        // index 500 is the first to be refused.
        for (var i = 0; i < 500; i++)
        {
            Assert.True(strategy.TrackEvent("Level10complete", null, 0, null, Index(i)));
        }

        Assert.False(strategy.TrackEvent("Level10complete", null, 0, null, Index(500)));
        Assert.Contains("Failed to queue up event Level10complete because we hit the max number of events to keep in memory. Please change your AdjustSettings to store more.",
            _scope.Log.Messages(LogLevel.Error));
        // Nothing may reach the SDK before the start; the events accepted so far exist only in the
        // strategy's queue.
        Assert.Empty(Mock.AdjustEvents);

        Assert.True(strategy.StartTrackingSession(AttributionScope.Session()));

        // The 500 held events plus the device tracking event that the start adds. The refused
        // event with index 500 is lost and is not sent later.
        Assert.Equal(501, Mock.AdjustEvents.Count);
        Assert.Equal(Enumerable.Range(0, 500).Select(i => i.ToString()), Mock.AdjustEvents.Take(500).Select(e => Param(e, "key0")));
        // Index 500 is the last position, which shows that the queue is emptied before the device
        // tracking event goes out.
        var device = Mock.AdjustEvents[500];
        Assert.Equal("tokDT", device.EventToken);
        Assert.Equal("adjust_device_tracking", Param(device, "event_name"));
        Assert.Equal("1797595200", Param(device, "client_device_ts"));
    }

    [Fact]
    public void QueueOfSizeZero_HoldsNothing()
    {
        var builder = _scope.Builder();
        // With a limit of zero even the first event before the start finds the queue full, so
        // TrackEvent returns false.
        builder.MaxEventQueueSize = 0;

        Assert.False(_scope.Strategy(builder).TrackEvent("Level10complete", null, 0, null, null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_NeedsTheOutcomeTokens_OnlyWithVerification(bool verification)
    {
        var builder = new AdjustSettings.Builder("apptoken0001")
        {
            AppOpenToken = "a", RegistrationToken = "r", FTUECompleteToken = "f", GameUpdatedToken = "g", PurchaseToken = "p",
            AdjustDeviceTrackingToken = "d", UsingPurchaseVerification = verification, AdjustWrapperOverride = Mock,
        };
        // Only two of the three additional outcome tokens are given. PurchaseUnknown stays
        // undefined and must be the one name reported.
        if (verification)
        {
            builder.PurchaseFailedToken = "pf";
            builder.PurchaseNotVerifiedToken = "pn";
        }

        var started = _scope.Strategy(builder).StartTrackingSession(AttributionScope.Session());

        Assert.Equal(!verification, started);
        Assert.Equal(!verification, Mock.TestAdjustStarted);
        // False in both cases, for different reasons: without verification the purchase module is
        // not needed, and with it the start is refused over the missing token.
        Assert.False(Mock.TestAdjustPurchaseStarted);
        // The whole error list is compared, so a refused start logs one line for the missing token
        // followed by one summary, and a successful start logs no error.
        var expected = verification
            ? new[]
            {
                "Required event \"PurchaseUnknown\" has not been given a specified token in the Adjust Settings instance.",
                "Adjust failed to initialize: Not all of the required events have had their tokens defined.",
            }
            : Array.Empty<string>();
        Assert.Equal(expected, _scope.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Start_ReportsEveryMissingToken_InEnumerationOrder()
    {
        var builder = new AdjustSettings.Builder("apptoken0001") { AppOpenToken = "a", AdjustWrapperOverride = Mock };
        // Defines the name without a token. The start treats this like a name that was never
        // defined, so Registration heads the list below.
        builder.AddEvent(TrackerEvent.Registration, null);

        Assert.False(_scope.Strategy(builder).StartTrackingSession(AttributionScope.Session()));

        // The check does not stop at the first gap but names each missing token. The outcome
        // events are among them because verification is on by default. Split at the quotation
        // marks, element 1 is the event name: 'Required event "Purchase" has ...' gives Purchase.
        Assert.Equal(new[] { "Registration", "FTUEComplete", "GameUpdated", "Purchase", "PurchaseFailed", "PurchaseUnknown", "PurchaseNotVerified",
                "AdjustDeviceTracking" },
            _scope.Log.Messages(LogLevel.Error).Where(m => m.StartsWith("Required", StringComparison.Ordinal)).Select(m => m.Split('"')[1]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Start_WithoutAnAppToken_IsRefused(string? appToken)
    {
        var builder = _scope.Builder();
        builder.AppToken = appToken;

        Assert.False(_scope.Strategy(builder).StartTrackingSession(AttributionScope.Session()));
        Assert.Contains("Adjust failed to initialize: Invalid app token.", _scope.Log.Messages(LogLevel.Error));
        // The refusal comes before the SDK is woken, so a bad app token leaves the wrapper
        // untouched.
        Assert.False(Mock.TestAdjustAwake);
    }

    [Fact]
    public void Start_HandsTheSdkItsConfiguration_AndThePurchaseModuleItsOwn()
    {
        Assert.True(_scope.Strategy().StartTrackingSession(AttributionScope.Session()));

        var config = Mock.TestAdjustConfig!;
        Assert.Equal(("apptoken0001", AttributionEnvironment.Production, AttributionLogLevel.Debug), (config.AppToken, config.Environment, config.LogLevel));
        // The five secret parts arrive as one array, and their order matters: SecretID first, then
        // Info1 to Info4.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, config.AppSecret);
        // The SDK delivers its reports to a scene object by name, so the three callbacks must
        // carry the same name.
        Assert.Equal(new[] { "Adjust", "Adjust", "Adjust" },
            new[] { config.EventSuccessSceneName, config.EventFailureSceneName, config.AttributionChangedSceneName });
        Assert.True(Mock.TestAdjustAwake && Mock.TestAddedSessionCallbackParameter && Mock.TestAdjustPurchaseComponentAdded);
        Assert.Equal(("apptoken0001", AttributionEnvironment.Production), (Mock.TestAdjustPurchaseConfig!.AppToken, Mock.TestAdjustPurchaseConfig.Environment));
        // The mock's scene object bears the mock's own name and gets no SDK components, but the
        // strategy still hides it and keeps it from being saved with a scene.
        var sceneObject = EngineObject.Find("MockAdjustWrapper")!;
        Assert.Equal(HideFlags.HideAndDontSave, sceneObject.HideFlags);
        Assert.Empty(sceneObject.Components);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AppSecret_IsSetOnlyWhenAllFivePartsArePositive(int zeroed)
    {
        var parts = new long[] { 7, 7, 7, 7, 7 };
        // Even positions get 0 and odd ones -1, so both zero and negative values are shown to
        // count as absent. For example, zeroed = 1 gives 7, -1, 7, 7, 7.
        parts[zeroed] = zeroed % 2 == 0 ? 0 : -1;
        var builder = _scope.Builder();
        (builder.SecretID, builder.Info1, builder.Info2, builder.Info3, builder.Info4) = (parts[0], parts[1], parts[2], parts[3], parts[4]);

        // A missing secret does not block the start: the configuration goes out with a null
        // AppSecret and a single warning is logged.
        Assert.True(_scope.Strategy(builder).StartTrackingSession(AttributionScope.Session()));

        Assert.Null(Mock.TestAdjustConfig!.AppSecret);
        Assert.Single(_scope.Log.At(LogLevel.Warn), l => l.Message.StartsWith(
            "Setting up Adjust in the UA SDK without an app secret is deprecated. Not having this means your game may not securely transmit correct install data.",
            StringComparison.Ordinal));
    }

    [Fact]
    public void NoLogLine_ShowsTheAppTokenOrTheSecret()
    {
        // Five different values, so a leak of any one part can be told from the others in the log.
        var builder = _scope.Builder();
        (builder.SecretID, builder.Info1, builder.Info2, builder.Info3, builder.Info4) = (987654321, 876543219, 765432198, 654321987, 543219876);
        var strategy = _scope.Strategy(builder);
        strategy.StartTrackingSession(AttributionScope.Session());
        // Disposing before the log is read puts the teardown lines under the same check as those
        // of creation and start.
        strategy.Dispose();

        var secrets = new[] { "apptoken0001", "987654321", "876543219", "765432198", "654321987", "543219876" };
        Assert.All(_scope.Log.Lines, l => Assert.DoesNotContain(secrets, s => l.Message.Contains(s, StringComparison.Ordinal)));
        // Guards against an empty success: the settings really were written to the log, so the
        // check above had a line in which the values could have appeared.
        Assert.Contains(_scope.Log.Lines, l => l.Message.StartsWith("AdjustTrackerStrategy instantiated with adjustSettings AdjustSettings(", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondStart_OnlyTakesTheNewSettings()
    {
        var strategy = _scope.Strategy();
        var userData = new List<string?>();
        // Subscribed before the first start, so the list also receives the notice for the device
        // tracking event.
        strategy.OnTrackEventStarted += (_, e) => userData.Add(e.userData);
        strategy.StartTrackingSession(AttributionScope.Session());
        // Cleared by hand, so that a second start of the SDK would show up as the flag turning
        // true again.
        Mock.TestAdjustStarted = false;

        // A repeated start returns true without starting the SDK or sending device tracking again;
        // it only replaces the session that later events refer to.
        Assert.True(strategy.StartTrackingSession(AttributionScope.Session(wid: "30000000002")));
        strategy.TrackEvent("AppOpen", null, 0, null, null);

        Assert.Contains("Adjust is already enabled.", _scope.Log.Messages(LogLevel.Info));
        Assert.False(Mock.TestAdjustStarted);
        Assert.Single(Tokens, t => t == "tokDT");
        // The first entry belongs to the device tracking event under the first session, the second
        // to AppOpen, which already carries the new id.
        Assert.Equal(new[] { AttributionScope.Wid, "30000000002" }, userData);
    }

    [Fact]
    public void PurchaseWithoutStoreFields_SkipsVerification_AndIsReportedAsThePurchase()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        // The null is the developer payload, one of the fields that verification requires. It is
        // enough to skip the verification, though the purchase is still tracked.
        var transaction = new TransactionInfo("t-9", "receipt", "sig", "sku-1", null, "purchase-token");

        Assert.True(strategy.TrackEvent("Purchase", "EUR", 4.99, transaction, null));

        // No callback was registered, so the purchase module was never asked and the event below
        // went out at once.
        Assert.Null(Mock.VerificationInfoCallback);
        Assert.Single(_scope.Log.At(LogLevel.Warn), l => l.Message.StartsWith("A field(s) required for purchase verification", StringComparison.Ordinal));
        var purchase = Mock.AdjustEvents.Last();
        Assert.Equal(("tokPU", 4.99, "EUR"), (purchase.EventToken, purchase.Revenue, purchase.Currency));
        Assert.Equal(new[] { ("event_name", "Purchase"), ("transaction_id", "t-9") }, purchase.CallbackParameters.Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// Maps each verification result to the token and event name it must lead to. A result without
    /// a state is handled like NotVerified.
    /// </summary>
    public static TheoryData<VerificationState?, string, string> Outcomes() => new()
    {
        { VerificationState.Passed, "tokPU", "Purchase" },
        { VerificationState.Failed, "tokPF", "PurchaseFailed" },
        { VerificationState.Unknown, "tokPK", "PurchaseUnknown" },
        { VerificationState.NotVerified, "tokPN", "PurchaseNotVerified" },
        { null, "tokPN", "PurchaseNotVerified" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void VerificationState_DecidesThePurchaseEvent(VerificationState? state, string token, string eventName)
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        // The start has already sent the device tracking event, so the count is taken here and
        // skipped over later.
        var before = Mock.AdjustEvents.Count;
        var parameters = new[] { new KeyValuePair<string, string>("key0", "shop") };

        Assert.True(strategy.TrackEvent("Purchase", "USD", 1.99, new TransactionInfo("t-1", "r", "s", "sku", "payload", "ptoken"), parameters));
        // TrackEvent returned true although nothing was sent: the purchase waits for the
        // verification result, which alone decides the token.
        Assert.Equal(before, Mock.AdjustEvents.Count);
        Mock.FirePurchaseDelegate(new VerificationInfo { State = state });

        var outcome = Assert.Single(Mock.AdjustEvents.Skip(before));
        Assert.Equal((token, 1.99, "USD"), (outcome.EventToken, outcome.Revenue, outcome.Currency));
        // The order is fixed: event name, transaction id, then the caller's own parameters. The
        // event name is that of the outcome, so a failed purchase is reported as PurchaseFailed
        // and not as Purchase.
        Assert.Equal(new[] { ("event_name", eventName), ("transaction_id", "t-1"), ("key0", "shop") },
            outcome.CallbackParameters.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void WithoutVerification_APurchaseGoesStraightToItsToken()
    {
        var builder = _scope.Builder();
        builder.UsingPurchaseVerification = false;
        var strategy = _scope.Strategy(builder);
        strategy.StartTrackingSession(AttributionScope.Session());

        // With verification off, the missing receipt and signature do not matter. The amount of 0
        // is deliberate, see the null revenue below.
        strategy.TrackEvent("Purchase", "USD", 0, new TransactionInfo("t-2", null, null, "sku", "payload", "ptoken"), null);

        Assert.False(Mock.TestAdjustPurchaseStarted);
        Assert.Null(Mock.VerificationInfoCallback);
        var purchase = Mock.AdjustEvents.Last();
        // An amount of zero is sent as no revenue at all, not as a revenue of 0.
        Assert.Equal(("tokPU", (double?)null), (purchase.EventToken, purchase.Revenue));
    }

    [Fact]
    public void AfterTheStart_AnEventWithoutToken_IsRefused()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());

        // LeveledUp has no token in the scope's settings. Once started, the strategy can check
        // this at once and returns false.
        Assert.False(strategy.TrackEvent("LeveledUp", null, 0, null, null));
        Assert.Contains("TrackCustomEvent call failed, no token defined for event \"LeveledUp\".", _scope.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void EndedNotices_TakeTheGuidsOfOneToken_InTheOrderTheEventsWereHandedOver()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        var started = new List<UATrackEventInfo>();
        var ended = new List<UATrackEventInfo>();
        // Subscribed after the start, so the device tracking event is not in the list and
        // started[0] is the first Level10complete.
        strategy.OnTrackEventStarted += (_, e) => started.Add(e);
        strategy.OnTrackEventEnded += (_, e) => ended.Add(e);
        strategy.TrackEvent("Level10complete", null, 0, null, null);
        strategy.TrackEvent("AppOpen", null, 0, null, null);
        strategy.TrackEvent("Level10complete", null, 0, null, null);

        // A report carries only a token, not a guid, so the strategy matches it with the oldest
        // open event of that token. The first report closes started[0], the second closes
        // started[2], passing over AppOpen with its different token, and the third finds nothing
        // left.
        Mock.FireEventSuccessDelegate(new AttributionEventSuccess { EventToken = "tokL10", Message = "ok" });
        Mock.FireEventFailureDelegate(new AttributionEventFailure { EventToken = "tokL10", Message = "refused" });
        Mock.FireEventSuccessDelegate(new AttributionEventSuccess { EventToken = "tokL10", Message = "late" });

        Assert.Equal(new[] { started[0].guid, started[2].guid }, ended.Select(e => e.guid));
        // Despite its name, errorMessage carries the SDK's message for successes as well.
        Assert.Equal(new[] { (true, "ok"), (false, "refused") }, ended.Select(e => (e.success, e.errorMessage!)));
        Assert.All(ended, e => Assert.Equal(AttributionScope.Wid, e.userData));
        // The surplus report raises no ended notice and is logged only as information.
        Assert.Contains("No event could be found for the eventToken tokL10 in the eventToken dictionary.", _scope.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void OutcomeReport_ClosesTheOutcomeEvent_WithTheOutcomesMessage()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        var ended = new List<UATrackEventInfo>();
        strategy.OnTrackEventEnded += (_, e) => ended.Add(e);
        strategy.TrackEvent("Purchase", "USD", 1, new TransactionInfo("t", "r", "s", "sku", "p", "pt"), null);
        Mock.FirePurchaseDelegate(new VerificationInfo { State = VerificationState.Failed });

        // The report must name the outcome's token, tokPF, because the event went out under that
        // one and not under the purchase token.
        Mock.FireEventSuccessDelegate(new AttributionEventSuccess { EventToken = "tokPF", Message = "sdk text" });

        // The message set for the verification outcome takes precedence over the text in the SDK's
        // report.
        Assert.Equal("Adjust Purchase verification failed.", Assert.Single(ended).errorMessage);
    }

    /// <summary>
    /// A failure because a unique event was already tracked is expected and logged as information.
    /// The second text merely resembles it, with "Unique" in another case and context, and must
    /// remain a warning.
    /// </summary>
    [Theory]
    [InlineData("Event is unique and was tracked already", LogLevel.Info)]
    [InlineData("Event is Unique? no: server error", LogLevel.Warn)]
    public void FailureReports_AreLoggedByKind(string message, LogLevel level)
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        // Drops the lines written during the start, so that the counts below concern the failure
        // report alone.
        _scope.Log.Clear();

        Mock.FireEventFailureDelegate(new AttributionEventFailure { EventToken = "tokAO", Message = message });

        var line = Assert.Single(_scope.Log.Lines, l => l.Message.StartsWith("Tracking for event", StringComparison.Ordinal));
        Assert.Equal(level, line.Level);
        Assert.Equal(level == LogLevel.Warn ? 1 : 0, _scope.Log.At(LogLevel.Warn).Count);
    }

    [Fact]
    public void AbsentSuccessReport_FindsNoEvent()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        strategy.OnTrackEventEnded += (_, _) => { };
        var seen = new List<AttributionEventSuccess?>();
        strategy.OnEventSuccess += s => seen.Add(s);

        // A null report must not throw: subscribers receive the null as it is, and the lookup goes
        // on with a substitute text in place of the token.
        Mock.FireEventSuccessDelegate(null);

        Assert.Equal(new AttributionEventSuccess?[] { null }, seen);
        Assert.Contains("No event could be found for the eventToken UnknownToken. AdjustEventSuccess passed as null. in the eventToken dictionary.",
            _scope.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Reports_ReachTheStrategysAndTheStaticEvents()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        var seen = new List<string>();
        var attribution = new AttributionInfo { Adid = "adid-1" };
        strategy.OnAttributionChange += a => seen.Add("own " + a!.Adid);
        // Held in variables because removing a handler needs the same delegate again; a second
        // lambda with the same body would not match.
        AdjustEventUnsuccessful failure = f => seen.Add("static failure " + f!.EventToken);
        AdjustAttributionChanged changed = a => seen.Add("static " + a!.Adid);
        AdjustTracker.OnEventFailure += failure;
        AdjustTracker.OnAttributionChange += changed;
        try
        {
            Mock.FireAttributionChangedDelegate(attribution);
            Mock.FireEventFailureDelegate(new AttributionEventFailure { EventToken = "tokRG", Message = "x" });
        }
        finally
        {
            // The static events outlive this test, so handlers left attached would go on receiving
            // reports raised by later tests.
            AdjustTracker.OnEventFailure -= failure;
            AdjustTracker.OnAttributionChange -= changed;
        }

        // For an attribution change the strategy's own event is raised before the static one.
        Assert.Equal(new[] { "own adid-1", "static adid-1", "static failure tokRG" }, seen);
    }

    [Fact]
    public void Dispose_BeforeTheStart_RefusesEverythingAfterwards()
    {
        var strategy = _scope.Strategy();
        strategy.Dispose();
        // The second call must do nothing, so disposal may be repeated.
        strategy.Dispose();

        Assert.False(strategy.StartTrackingSession(AttributionScope.Session()));
        Assert.False(strategy.TrackEvent("AppOpen", null, 0, null, null));
        Assert.False(strategy.HasCustomEventDefinition("AppOpen"));
        // Returns nothing to check, so the mock's flag below shows that the call did not reach the
        // SDK.
        strategy.UpdateAppLoadId(5);
        Assert.False(Mock.TestAddedSessionCallbackParameter);
        // The SDK was never started, so there is nothing to tear down and the teardown is not even
        // attempted.
        Assert.DoesNotContain("Attempting to tear down Adjust.", _scope.Log.Messages(LogLevel.Trace));
    }

    [Fact]
    public void Dispose_AfterTheStart_DestroysTheSceneObject()
    {
        var strategy = _scope.Strategy();
        strategy.StartTrackingSession(AttributionScope.Session());
        // Looked up before disposal, since the reference is needed afterwards to ask whether the
        // object is still alive.
        var sceneObject = EngineObject.Find("MockAdjustWrapper")!;

        strategy.Dispose();
        // Destruction of a scene object is completed by the frame, so the check has to wait until
        // one has run.
        _scope.World.RunFrame(0f);

        Assert.False(sceneObject.IsAlive);
        Assert.False(strategy.IsTrackingEnabled);
        Assert.Contains("Adjust tear down successful.", _scope.Log.Messages(LogLevel.Debug));
    }

    [Fact]
    public void WithoutSettings_EverythingIsRefusedWithoutFailingHard()
    {
        // Null settings do not make the constructor throw; they are reported as a precondition
        // failure, and each later call answers false.
        var strategy = new AdjustTrackerStrategy(_scope.Facade, null);

        Assert.False(strategy.TrackEvent("AppOpen", null, 0, null, null));
        Assert.False(strategy.StartTrackingSession(AttributionScope.Session()));
        Assert.False(strategy.HasCustomEventDefinition("AppOpen"));
        Assert.Contains(_scope.Log.PreconditionFailures, f => f.Contains("settings"));
    }

    [Fact]
    public void HasCustomEventDefinition_KnowsEveryNameInTheSettings()
    {
        var strategy = _scope.Strategy();

        // Needs no started session, and despite the method's name it finds predefined events as
        // well as custom ones. A null name gives false.
        Assert.True(strategy.HasCustomEventDefinition("AppOpen"));
        Assert.True(strategy.HasCustomEventDefinition("Level10complete"));
        Assert.False(strategy.HasCustomEventDefinition("Level20complete"));
        Assert.False(strategy.HasCustomEventDefinition(null));
    }
}

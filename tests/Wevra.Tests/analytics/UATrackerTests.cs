/*
 * Checks UATracker, which fans each operation out to its strategies and combines their answers,
 * together with SessionStartSettings, which validates the player id, and UserAcquisitionPackage,
 * which owns a tracker. Two RecordingStrategy instances sit behind most trackers, so a test can
 * see both what was sent and whether one strategy affects the other. The stored bundle version
 * lives in in-memory preferences and decides whether a session start also reports a game update.
 * Refusals show up as a false result, a captured log line or an empty record.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.UserAcquisition;
using Wevra.Tests.Core.Platform;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class UATrackerTests : IDisposable
{
    private const string Wid = "20000000001";

    private readonly CapturedLog _log = new();
    private readonly InMemoryPreferences _prefs = new();
    private readonly RecordingStrategy _first = new();
    private readonly RecordingStrategy _second = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The strategies are passed as _first, then _second. Each call builds a new tracker over the
    /// same recorders and preferences, so a test that needs state across calls must keep the
    /// returned instance.
    /// </summary>
    private UATracker Tracker(bool checkGameUpdated = true) => new(_prefs, checkGameUpdated, new TrackerStrategyBase[] { _first, _second });

    /// <summary>
    /// An invalid wid does not throw here; Build then returns settings whose values are null.
    /// </summary>
    private static SessionStartSettings Settings(string version = "1.0", string wid = Wid) =>
        new SessionStartSettings.Builder(wid, "app", TrackerEnvironment.Sandbox, version).Build();

    private static KeyValuePair<string, string> P(string key, string value) => new(key, value);

    /// <summary>
    /// Success means that no strategy failed, so an empty set succeeds. The empty event name is
    /// still refused, because the name is checked apart from the strategies.
    /// </summary>
    [Fact]
    public void NoStrategies_EveryEventSucceeds_AndEveryNameIsDefined()
    {
        var tracker = new UATracker(_prefs, Array.Empty<TrackerStrategyBase>());

        Assert.True(tracker.OnFTUECompleted());
        Assert.True(tracker.TrackPurchase("USD", 1.0, null));
        Assert.True(tracker.TrackCustomEvent("Level10complete", null));
        Assert.True(tracker.HasEventDefinition("anything"));
        Assert.False(tracker.HasEventDefinition(""));
    }

    [Fact]
    public void AbsentStrategy_IsDroppedWithAWarning_OthersKeepTheirOrder()
    {
        var tracker = new UATracker(_prefs, new TrackerStrategyBase?[] { _first, null, _second });

        tracker.OnGameUpdated();

        // Only the two ends of the message are matched, which leaves the part between them free to
        // change.
        Assert.Single(_log.At(LogLevel.Warn), l => l.Message.StartsWith("Tracker ", StringComparison.Ordinal) && l.Message.EndsWith(" is null - skipping.", StringComparison.Ordinal));
        Assert.Equal(new[] { "GameUpdated" }, _first.Names);
        Assert.Equal(new[] { "GameUpdated" }, _second.Names);
    }

    /// <summary>
    /// Each row holds the stored version, the expected events and the debug line for a start with
    /// version 1.0. Null stores nothing, and an empty stored version counts as nothing stored, so
    /// neither is compared. "1.0" is equal and sends no update, while "0.9" differs and sends
    /// GameUpdated after AppOpen.
    /// </summary>
    public static TheoryData<string?, string[], string?> GameUpdatedCases() => new()
    {
        { null, new[] { "AppOpen" }, null },
        { "1.0", new[] { "AppOpen" }, "Game has not updated." },
        { "0.9", new[] { "AppOpen", "GameUpdated" }, "Game updated to new version: 1.0." },
        { "", new[] { "AppOpen" }, null },
    };

    [Theory]
    [MemberData(nameof(GameUpdatedCases))]
    public void SessionStart_ChecksTheStoredVersion_AndStoresTheCurrentOne(string? stored, string[] expectedEvents, string? debugLine)
    {
        if (stored is not null) _prefs.SetString(UATracker.BundleVersionKey, stored);
        var tracker = Tracker();

        tracker.StartTrackingSession(Settings("1.0"));

        Assert.Equal(expectedEvents, _first.Names);
        // The current version is written in all four cases, so the next start compares against it.
        Assert.Equal("1.0", _prefs.GetString(UATracker.BundleVersionKey));
        // Other debug lines may be logged during the start; the prefix keeps only those about the
        // version check.
        Assert.Equal(debugLine is null ? Array.Empty<string>() : new[] { debugLine },
            _log.Messages(LogLevel.Debug).Where(m => m.StartsWith("Game ", StringComparison.Ordinal)));
    }

    [Fact]
    public void SessionStart_StartsStrategiesInOrder_AndSendsTheAppOpenVersion()
    {
        var tracker = Tracker(checkGameUpdated: false);
        var settings = Settings();

        tracker.StartTrackingSession(settings);

        Assert.Same(settings, Assert.Single(_first.Starts));
        var appOpen = Assert.Single(_second.Events);
        Assert.Equal("AppOpen", appOpen.Name);
        Assert.Equal(new[] { P("UASDKVersion", "2.8.8") }, appOpen.Parameters!);
        // With the check switched off the version is not stored either, so a first start with the
        // check on would find nothing to compare.
        Assert.False(_prefs.HasKey(UATracker.BundleVersionKey));
    }

    /// <summary>
    /// Each resume sends one AppOpen, even the second one with no pause before it, while a pause
    /// sends nothing: one pause and two resumes give two events. No session start is triggered by
    /// this.
    /// </summary>
    [Fact]
    public void ResumeBeforeStart_TracksAnAppOpenForTheStrategiesToHold()
    {
        var tracker = Tracker();

        Assert.True(tracker.OnApplicationPaused());
        Assert.True(tracker.OnApplicationResumed());
        Assert.True(tracker.OnApplicationResumed());

        Assert.Equal(new[] { "paused", "resumed", "resumed" }, _first.Calls);
        Assert.Equal(new[] { "AppOpen", "AppOpen" }, _first.Names);
        Assert.Empty(_first.Starts);
    }

    /// <summary>
    /// The rows fail on length or first digit: "2000000000" has ten digits and "200000000000"
    /// twelve, while the eleven-digit ones begin with 1, 5 or 6.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("2000000000")]
    [InlineData("10000000000")]
    [InlineData("50000000000")]
    [InlineData("69999999999")]
    [InlineData("200000000000")]
    public void SettingsFromAnInvalidWid_AreEmpty_AndTheStartIsRefused(string wid)
    {
        var settings = Settings(wid: wid);
        var tracker = Tracker();

        tracker.StartTrackingSession(settings);

        // The builder leaves the values null instead of throwing. The tracker then refuses the
        // start on the null bundle version, before any strategy is reached.
        Assert.Null(settings.WID);
        Assert.Null(settings.GameBundleVersion);
        Assert.Empty(_first.Starts);
        Assert.Empty(_first.Events);
        Assert.Contains(_log.PreconditionFailures, f => f.Contains("settings and settings.GameBundleVersion cannot be null."));
    }

    /// <summary>
    /// Valid ids have eleven digits and begin with 2, 3, 4, 7, 8 or 9. The rows sit at the edges of
    /// those ranges: 49999999999 passes while 59999999999 does not, and 70000000000 passes again.
    /// </summary>
    [Theory]
    [InlineData("20000000000", true)]
    [InlineData("39999999999", true)]
    [InlineData("49999999999", true)]
    [InlineData("70000000000", true)]
    [InlineData("89999999999", true)]
    [InlineData("99999999999", true)]
    [InlineData("59999999999", false)]
    [InlineData("-20000000000", false)]
    [InlineData("12345678901", false)]
    public void IsValidWID_TakesElevenDigitIdsOfTheBackendsFirstDigits(string wid, bool valid)
    {
        Assert.Equal(valid, SessionStartSettings.IsValidWID(wid));
        // A number outside the ranges is refused silently; the error line is kept for text that
        // cannot be read as a number.
        Assert.DoesNotContain("Invalid WID.", _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void IsValidWID_TextThatIsNoNumber_LogsAndIsFalse()
    {
        Assert.False(SessionStartSettings.IsValidWID("abc"));
        Assert.Contains("Invalid WID.", _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Builder_KeepsItsLogLevel_AndDefaultsToInfo()
    {
        var builder = new SessionStartSettings.Builder(Wid, "app", TrackerEnvironment.Production, "2.0");
        Assert.Equal(TrackerLogLevel.Info, builder.Build().LogLevel);

        // Build reads the builder's current values on each call, so a level set after the first
        // Build shows in the second result.
        builder.LogLevel = TrackerLogLevel.Verbose;
        var settings = builder.Build();
        Assert.Equal((Wid, "app", TrackerEnvironment.Production, "2.0", TrackerLogLevel.Verbose),
            (settings.WID, settings.GameID, settings.Environment, settings.GameBundleVersion, settings.LogLevel));
    }

    /// <summary>
    /// Each row pairs an operation with the event name and parameters it must produce; null means
    /// that no parameters are passed at all. The last row shows that a custom event may carry the
    /// name of a built-in one and goes out unchanged.
    /// </summary>
    public static TheoryData<Func<UATracker, bool>, string, KeyValuePair<string, string>[]?> EventOperations() => new()
    {
        { t => t.OnFTUECompleted(), "FTUEComplete", null },
        { t => t.OnRegistration(Snid.GooglePlay), "Registration", new[] { P("registrar", "GooglePlus") } },
        { t => t.OnLeveledUp("7"), "LeveledUp", new[] { P("newLevel", "7") } },
        { t => t.OnTutorialCompleted("intro"), "TutorialComplete", new[] { P("tutorialIdentifier", "intro") } },
        { t => t.OnGameUpdated(), "GameUpdated", null },
        { t => t.TrackCustomEvent("Purchase", null), "Purchase", null },
    };

    [Theory]
    [MemberData(nameof(EventOperations))]
    public void EventOperations_SendTheirEventWithItsParameters(Func<UATracker, bool> operation, string name,
        KeyValuePair<string, string>[]? parameters)
    {
        Assert.True(operation(Tracker()));

        var tracked = Assert.Single(_first.Events);
        Assert.Equal(name, tracked.Name);
        // A null parameter list stays null through the conditional call, so an empty list sent in
        // its place would fail the comparison.
        Assert.Equal(parameters, tracked.Parameters?.ToArray());
    }

    /// <summary>
    /// The failing strategy comes first on purpose: if the loop stopped at the first false, _second
    /// would have no event. The result is false when one strategy fails, and both receive the
    /// caller's own array, not a copy.
    /// </summary>
    [Fact]
    public void FailingStrategy_MakesTheCallFail_ButTheOthersStillGetTheSameParameters()
    {
        _first.TrackAnswer = false;
        var parameters = new[] { P("key0", "x") };

        Assert.False(Tracker().TrackCustomEvent("Level10complete", parameters));

        Assert.Same(parameters, _first.Events[0].Parameters);
        Assert.Same(parameters, _second.Events[0].Parameters);
        Assert.Contains("TrackCustomEvent call failed.", _log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// One missing part is enough to refuse: revenue of zero with a valid currency, or an empty or
    /// null currency with revenue of 1.0. The refusal comes before the strategies are called.
    /// </summary>
    [Theory]
    [InlineData("USD", 0.0)]
    [InlineData("", 1.0)]
    [InlineData(null, 1.0)]
    public void TrackPurchase_NeedsACurrencyAndRevenue(string? currency, double revenue)
    {
        Assert.False(Tracker().TrackPurchase(currency, revenue, null));
        Assert.Empty(_first.Events);
    }

    /// <summary>
    /// This overload bypasses the currency and revenue check: it sends a null currency and 0.0, and
    /// the purchase is identified by its transaction id. The receipt signature becomes an empty
    /// string, not null.
    /// </summary>
    [Fact]
    public void TrackPurchaseById_SendsATransactionOfTheIdAlone()
    {
        Assert.True(Tracker().TrackPurchase("t-1"));

        var tracked = Assert.Single(_first.Events);
        Assert.Equal(("Purchase", (string?)null, 0.0), (tracked.Name, tracked.Currency, tracked.Revenue));
        Assert.Equal(("t-1", ""), (tracked.Transaction!.TransactionId, tracked.Transaction.ReceiptSignature));
    }

    [Fact]
    public void TrackPurchase_WithDecimalRevenue_SendsItAsDouble()
    {
        Assert.True(Tracker().TrackPurchase("EUR", 1.99m, null));
        // The decimal 1.99 converts to the same double as the literal, so an exact comparison
        // holds.
        Assert.Equal(1.99, Assert.Single(_first.Events).Revenue);
    }

    /// <summary>
    /// Two lines are expected in this order: the name check explains the reason, then the general
    /// failure line follows as it does for a refusing strategy.
    /// </summary>
    [Fact]
    public void CustomEventWithoutName_LogsBothLines_AndReachesNoStrategy()
    {
        Assert.False(Tracker().TrackCustomEvent("", null));

        Assert.Equal(new[] { "TrackCustomEvent call failed. Please provide a valid event name.", "TrackCustomEvent call failed." },
            _log.Messages(LogLevel.Error));
        Assert.Empty(_first.Events);
    }

    [Fact]
    public void HasEventDefinition_IsTrueOnlyWhenEveryStrategyKnowsTheName()
    {
        var tracker = Tracker();
        Assert.True(tracker.HasEventDefinition("Level10complete"));

        // The same tracker is asked again after the change, so the answer has to come from the
        // strategies each time and not from a stored result.
        _second.DefinitionAnswer = false;
        Assert.False(tracker.HasEventDefinition("Level10complete"));
    }

    /// <summary>
    /// The tracker hooks its relay to the strategies at each session start. Before the first start
    /// a notice goes nowhere; after one start it is relayed once; after two starts it is relayed
    /// twice. The ended list therefore holds 1 + 2 = 3 entries, and the started list only the one
    /// raised between the starts.
    /// </summary>
    [Fact]
    public void Notices_AreRelayedOnlyAfterTheStart_OncePerStart()
    {
        var tracker = Tracker(checkGameUpdated: false);
        var started = new List<object?>();
        var ended = new List<string>();
        tracker.UATrackEventStarted += (s, _) => started.Add(s);
        tracker.UATrackEventEnded += (_, e) => ended.Add(e.guid);
        var info = new UATrackEventInfo("AppOpen", Wid, null, false, null);

        _first.RaiseStarted(info);
        tracker.StartTrackingSession(Settings());
        _first.RaiseStarted(info);
        _second.RaiseEnded(info);
        tracker.StartTrackingSession(Settings());
        _second.RaiseEnded(info);

        // The sender handed on is the strategy that raised the notice, not the tracker.
        Assert.Equal(new object?[] { _first }, started);
        Assert.Equal(new[] { info.guid, info.guid, info.guid }, ended);
        // A GUID in its usual hyphenated form has 32 hex digits and 4 hyphens, which makes 36
        // characters.
        Assert.Equal(36, info.guid.Length);
    }

    [Fact]
    public void AfterDisposal_EveryOperationIsRefused_AndStrategiesAreDisposedOnce()
    {
        var tracker = Tracker();
        tracker.Dispose();
        tracker.Dispose();

        Assert.False(tracker.OnFTUECompleted());
        Assert.False(tracker.OnApplicationResumed());
        Assert.False(tracker.TrackPurchase("t-1"));
        Assert.False(tracker.HasEventDefinition("x"));
        // This method returns nothing, so its refusal can only be seen in the empty Starts list
        // below.
        tracker.StartTrackingSession(Settings());
        Assert.Equal(1, _first.Disposals);
        Assert.Empty(_first.Events);
        Assert.Empty(_first.Starts);
    }

    /// <summary>
    /// Disposing the package disposes the tracker, which in turn disposes the strategy. The second
    /// call must not pass down again, so the count stays at 1, and the Tracker property then yields
    /// null.
    /// </summary>
    [Fact]
    public void Package_OwnsItsTracker_AndGivesNothingAfterDisposal()
    {
        var package = new UserAcquisitionPackage(_prefs, new TrackerStrategyBase[] { _first });
        Assert.IsType<UATracker>(package.Tracker);

        package.Dispose();
        package.Dispose();

        Assert.Null(package.Tracker);
        Assert.Equal(1, _first.Disposals);
        Assert.Contains(_log.PreconditionFailures, f => f.Contains("disposed"));
    }

    /// <summary>
    /// Either missing argument alone leaves the package without a tracker. Construction does not
    /// throw; the failed precondition names the argument.
    /// </summary>
    [Fact]
    public void Package_WithoutPreferencesOrStrategies_HoldsNoTracker()
    {
        Assert.Null(new UserAcquisitionPackage(null, new TrackerStrategyBase[] { _first }).Tracker);
        Assert.Null(new UserAcquisitionPackage(_prefs, null).Tracker);
        Assert.Contains(_log.PreconditionFailures, f => f.Contains("preferences"));
        Assert.Contains(_log.PreconditionFailures, f => f.Contains("strategyArray"));
    }
}

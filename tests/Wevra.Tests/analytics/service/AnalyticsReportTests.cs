/*
 * Checks the reporting methods game code calls on AnalyticsService: purchases, economy,
 * notifications, counts, levels, language, crashes and session renewal. A call first passes its
 * preconditions; a failure is logged and answered with false, and nothing is sent. An accepted
 * call then goes to the track service, whose recorded calls, counts and events the tests read back
 * through AnalyticsScope, and raises a hook for subscribers. Sampling can hold back the sending
 * but not the hook. Most tests begin with Started(), because the service expects OnAppStarted
 * before other calls.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsReportTests
{
    /// <summary>
    /// Codes are matched with their case, so "usd" fails where "USD" passes. Null and empty are
    /// refused with a logged failure and not with an exception.
    /// </summary>
    [Theory]
    [InlineData("USD", true)]
    [InlineData("XBT", true)]
    [InlineData("AED", true)]
    [InlineData("usd", false)]
    [InlineData("US", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Purchase_AcceptsOnlyKnownCurrencyCodes(string? currency, bool accepted)
    {
        using var scope = Started();

        Assert.Equal(accepted, scope.Service.OnSuccessfulPurchase(new TransactionInfo("t-1", null, null), currency, 4.99, "coins", 100.7, 0.99));

        if (accepted)
        {
            var payment = Assert.Single(scope.Track.CallsNamed("LogPayment"));
            // Fractions are cut, not rounded: 100.7 arrives as 100, and the price as 4. The
            // currency is only a condition for sending and is not among these arguments.
            Assert.Equal(new object?[] { 100, "coins", Provider.Android, "t-1", null, null, null, 4, null }, payment.Args);
        }
        else
        {
            Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains($"Currency '{currency}' is not correct during OnSuccessfulPurchase() call."));
        }
    }

    [Fact]
    public void Purchase_WithEveryArgumentWrong_LogsAllSixFailures()
    {
        using var scope = Started();
        var raised = 0;
        scope.Hooks.SuccessfulPurchase += (_, _) => raised++;

        Assert.False(scope.Service.OnSuccessfulPurchase(null, "usd", 0, "", -1, 0));

        // One failure for each of the six arguments: the checks all run and do not stop at the
        // first that fails, so a caller sees every mistake at once.
        Assert.Equal(6, scope.Log.PreconditionFailures.Count());
        Assert.Empty(scope.Track.CallsNamed("LogPayment"));
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// The path is trimmed, the part from '@' on becomes the feature with its sign kept, and the
    /// rest is split at '/' into at most four levels: "a/b/c/d/e" loses its e, and the empty level
    /// in "a//c" becomes null. The flow name joins the kind of money with spend or credit, taken
    /// from the sign of the amount. For mixed spending the free part is the amount less the paid
    /// amount: -100 - 30 = -130.
    /// </summary>
    [Theory]
    [InlineData("  shop/boosters@daily ", GameEconomy.Paid, -50, null, "paid_spend", -50, 0, "shop", "boosters", null, null, "@daily")]
    [InlineData("a/b/c/d/e", GameEconomy.Free, 5, null, "free_credit", 0, 5, "a", "b", "c", "d", null)]
    [InlineData("a//c", GameEconomy.Free, -5, null, "free_spend", 0, -5, "a", null, "c", null, null)]
    [InlineData("x@", GameEconomy.Paid, 5, null, "paid_credit", 5, 0, "x", null, null, null, "@")]
    [InlineData("shop", GameEconomy.MixedSpend, -100, 30.0, "mixed_spend", 30, -130, "shop", null, null, null, null)]
    public void Economy_SplitsThePath_AndTheAmounts(string path, GameEconomy economy, double amount, double? paid, string flow,
        int paidPart, int freePart, string? kingdom, string? phylum, string? clazz, string? family, string? feature)
    {
        using var scope = Started();

        Assert.True(scope.Service.OnGameEconomyAction("gems", path, economy, amount, 20, paid));

        var call = Assert.Single(scope.Track.CallsNamed("LogEconomy"));
        // The feature takes the fifth taxonomy place, after the four path levels, and the balance
        // of 20 travels unchanged beside the split amounts.
        Assert.Equal(new object?[] { (int)amount, "gems", new Taxonomy(kingdom, phylum, clazz, family, feature), null, null, null, flow,
            paidPart, freePart, null, 20, null }, call.Args);
    }

    [Fact]
    public void Economy_SendsTheCurrencyEvent_WithBalancesAsText()
    {
        using var scope = Started();

        scope.Service.OnGameEconomyAction("gems", " shop/boosters@daily ", GameEconomy.Paid, -50, 20);

        var sent = Assert.Single(scope.Track.Events);
        Assert.Equal("economy.in_game_currency", sent.EventName);
        // Compares only up to the key of the device timestamp, so its value and whatever follows
        // are left open. Here amount3 is the balance afterwards and amount4 the change, both as
        // text.
        Assert.StartsWith("\"currency1\":\"gems\",\"kingdom\":\"shop\",\"phylum\":\"boosters\",\"amount3\":\"20\",\"amount4\":\"-50\","
            + "\"family\":\"0\",\"genus\":\"0\",\"currency2\":\"Paid\",\"currency3\":\"@daily\",\"clientDeviceTs\":", sent.SerializeData());
    }

    /// <summary>
    /// In the currency event the fourth path level is read as a number; text that is no number,
    /// such as x1, is sent as "0", just as a missing level is in the test above.
    /// </summary>
    [Theory]
    [InlineData("a/b/c/250", "\"family\":\"250\"")]
    [InlineData("a/b/c/x1", "\"family\":\"0\"")]
    public void Economy_FamilyLevel_IsTheFreeStartingBalance(string path, string expected)
    {
        using var scope = Started();

        scope.Service.OnGameEconomyAction("gems", path, GameEconomy.Free, 1, 1);

        Assert.Contains(expected, Assert.Single(scope.Track.Events).SerializeData());
    }

    /// <summary>
    /// Each row breaks one rule, with the amount fixed at 1. The paid amount must be present for
    /// MixedSpend and absent otherwise, and the balance may not be negative.
    /// </summary>
    [Theory]
    [InlineData("@daily", GameEconomy.Free, null, 1, "Category should be set, even if there is an @feature name.")]
    [InlineData("a@b@c", GameEconomy.Free, null, 1, "Category can contain only at most one '@featureName'.")]
    [InlineData("a\\b", GameEconomy.Free, null, 1, "Category should be using '/' and not '\\'.")]
    [InlineData("/b", GameEconomy.Free, null, 1, "Non empty top category should be provided.")]
    [InlineData("", GameEconomy.Free, null, 1, "Category can't be null or empty.")]
    [InlineData("a", GameEconomy.MixedSpend, null, 1, "paidAmountIfMixed should be set for GameEconomy.MixedSpend.")]
    [InlineData("a", GameEconomy.Free, 3.0, 1, "paidAmountIfMixed can only be set for GameEconomy.MixedSpend.")]
    [InlineData("a", GameEconomy.Paid, null, -1, "balanceAfter >= 0")]
    public void Economy_RefusesBadCalls(string path, GameEconomy economy, double? paid, double balance, string failure)
    {
        using var scope = Started();
        var raised = 0;
        scope.Hooks.GameEconomyAction += (_, _) => raised++;

        Assert.False(scope.Service.OnGameEconomyAction("gems", path, economy, 1, balance, paid));

        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains(failure));
        Assert.Empty(scope.Track.CallsNamed("LogEconomy"));
        // A refused call raises no hook, unlike one that was merely sampled out.
        Assert.Equal(0, raised);
    }

    [Fact]
    public void LocalNotification_WithoutSession_GoesToNobody()
    {
        using var scope = Started();

        Assert.True(scope.Service.OnLocalNotificationScheduled("daily", "n-1", scope.Now.AddHours(1)));
        Assert.True(scope.Service.OnLocalNotificationCanceled("daily", "n-1"));
        Assert.True(scope.Service.OnLocalNotificationClicked("daily", "n-1"));

        // Type and id are joined as "daily|n-1" in the taxonomy's family, but as "n-1:daily" in
        // the event's overrideFamily; the order and the separator both differ.
        var taxonomy = new Taxonomy("game_client", null, null, "daily|n-1", null);
        var messages = scope.Track.CallsNamed("LogMessage").ToArray();
        Assert.Equal(2, messages.Length);
        // The recipient list is empty, not null, when there is no session; the delivery time sits
        // at index 8.
        Assert.Equal(new object?[] { Array.Empty<Wid>(), "local_notif", null, null, null, null, null, null, scope.Now.AddHours(1), null, taxonomy,
            null, null, null, "c:scheduled" }, messages[0].Args);
        // A cancellation sends the same kind of message without a delivery time.
        Assert.Equal(("d:canceled", (object?)null), (messages[1].Args[14], messages[1].Args[8]));
        var click = Assert.Single(scope.Track.CallsNamed("LogMessageClick"));
        Assert.Equal(("local_notif", "click", taxonomy), (click.Args[1], click.Args[7], click.Args[10]));
        // The event spells the status "cancelled" while the message above says "d:canceled", so
        // the two strings cannot share one constant.
        Assert.Equal(["scheduled", "cancelled", "clicked"], scope.Track.Events.Select(e => Status(e.SerializeData())));
        Assert.All(scope.Track.Events, e => Assert.StartsWith("\"fromPlayerId\":\"0\",\"channel\":null,\"overrideFamily\":\"n-1:daily\",",
            e.SerializeData()));
    }

    /// <summary>
    /// The delivery time must be strictly later than now, so 0 hours fails as well. The last row is
    /// an hour ahead and fails on its kind alone.
    /// </summary>
    [Theory]
    [InlineData(-1, DateTimeKind.Utc)]
    [InlineData(0, DateTimeKind.Utc)]
    [InlineData(1, DateTimeKind.Local)]
    public void LocalNotification_NotInTheFutureOrNotUtc_IsRefused(int hours, DateTimeKind kind)
    {
        using var scope = Started();
        // SpecifyKind relabels the value without shifting the clock time, so the Local row differs
        // from a valid one only in its kind.
        var time = DateTime.SpecifyKind(scope.Now.AddHours(hours), kind);

        Assert.False(scope.Service.OnLocalNotificationScheduled("daily", "n-1", time));
        Assert.Contains(scope.Log.PreconditionFailures,
            m => m.Contains("OnLocalNotificationScheduled() has been called with a deliveryTime not in the future or not UTC."));
    }

    [Fact]
    public void PushClick_SendsTheSendKey()
    {
        using var scope = Started();

        Assert.True(scope.Service.OnPushNotificationClicked("sk-1"));
        // An empty key is refused before anything is sent, which leaves the single call checked
        // below.
        Assert.False(scope.Service.OnPushNotificationClicked(""));

        var call = Assert.Single(scope.Track.CallsNamed("LogMessageClickSendKey"));
        Assert.Equal(("sk-1", "click"), (call.Args[0], call.Args[1]));
    }

    [Fact]
    public void Count_TrimsItsParameters_IntoTheTaxonomy()
    {
        using var scope = Started();

        // Parameters fill the taxonomy levels in order: " a " is trimmed to "a", while the empty
        // and the null one both end up as null.
        Assert.True(scope.Service.Count("x", 3, [" a ", "", null]));
        Assert.False(scope.Service.Count("", 1, null));

        var count = Assert.Single(scope.Counts("x"));
        Assert.Equal((new Taxonomy("a", null, null, null, null), 3L, scope.Service.SessionId), (count.Taxonomy, count.Value, count.Attribute));
    }

    [Fact]
    public void GameAction_Alone_CountsOne_AndSampledOutStillRaisesTheHook()
    {
        using var scope = Started();
        var raised = new List<string?>();
        scope.Hooks.GameAction += (_, e) => raised.Add(e.GameAction);

        Assert.True(scope.Service.OnGameAction("win"));
        // Subscribed between the two actions, so "win" is counted and "lose" is not, though both
        // reach the hook.
        scope.Sampler.GameAction += (_, e) => e.Tracked = false;
        Assert.True(scope.Service.OnGameAction("lose"));

        var count = Assert.Single(scope.Counts("game_actions"));
        Assert.Equal((new Taxonomy("win", null, null, null, null), 1L), (count.Taxonomy, count.Value));
        Assert.Equal(["win", "lose"], raised);
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted, so " -3 " is sent as -3. Text that cannot be
    /// read as a number is still reported, as -1, and the call answers true.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -3 ", -3)]
    [InlineData("twelve", -1)]
    public void LevelUp_SendsTheLevelAsANumber(string level, int sent)
    {
        using var scope = Started();

        Assert.True(scope.Service.OnLevelUp(level));

        Assert.Equal(sent, Assert.Single(scope.Track.CallsNamed("LogLevel")).Args[0]);
    }

    /// <summary>
    /// One language change leaves three traces: a language call, a "locale" count and an event
    /// named count.game_locale. The event repeats the counter, kingdom and phylum of the count.
    /// </summary>
    [Fact]
    public void GameLanguage_SendsLanguageCountAndEvent()
    {
        using var scope = Started();

        Assert.True(scope.Service.OnSetGameLanguage("fr"));

        var language = Assert.Single(scope.Track.CallsNamed("LogLanguage"));
        Assert.Equal(new object?[] { "fr", null, null, new Taxonomy("game_locale", null, null, null, null), true, null }, language.Args);
        Assert.Equal(new Taxonomy("fr", "game_ui_lang", null, null, null), Assert.Single(scope.Counts("locale")).Taxonomy);
        var sent = Assert.Single(scope.Track.Events);
        Assert.Equal("count.game_locale", sent.EventName);
        Assert.StartsWith("\"counter\":\"locale\",\"kingdom\":\"fr\",\"phylum\":\"game_ui_lang\",", sent.SerializeData());
    }

    [Fact]
    public void Registration_AndTutorial_CountGameActions()
    {
        using var scope = Started();

        scope.Service.OnUserRegistered(Snid.Facebook);
        scope.Service.OnTutorialCompleted("intro");

        // Neither has a counter of its own: both go to game_actions, with the detail as kingdom
        // and the kind of action as attribute.
        Assert.Equal([("Facebook", "Registration"), ("intro", "TutorialComplete")],
            scope.Counts("game_actions").Select(c => (c.Taxonomy!.Kingdom, c.Attribute)));
    }

    /// <summary>
    /// A crash may be reported before OnAppStarted, unlike frame times or an interactive start.
    /// With no session to draw on, the value is 0 and the session id is the text "None".
    /// </summary>
    [Fact]
    public void Crash_BeforeStart_CountsNone_AndWritesTheSessionRecord()
    {
        using var scope = new AnalyticsScope();
        var crashes = 0;
        scope.Hooks.Crash += (_, _) => crashes++;

        Assert.True(scope.Service.OnCrash(""));

        var count = Assert.Single(scope.Counts("crash"));
        Assert.Equal((new Taxonomy("error", null, null, null, "1.4.0"), 0L, "None"), (count.Taxonomy, count.Value, count.Attribute));
        // The crash also stores the end time of the session in the preferences.
        Assert.Equal(AnalyticsScope.Timestamp(scope.Now), scope.Preferences.GetLong(scope.Key("previous_end_utc_timestamp")));
        // Writing that record must not go through the refresh of the app load id; its trace line
        // would give that away.
        Assert.DoesNotContain("Analytics Service: RefreshAppLoadId() called.", scope.Log.Messages(LogLevel.Trace));
        Assert.Equal(1, crashes);
    }

    [Fact]
    public void Crash_WithFacade_GoesToTheFacade()
    {
        var facade = new RecordingFacade();
        using var scope = new AnalyticsScope(b => b.LogServiceFacade = facade);
        scope.Service.OnAppStarted();
        scope.Advance(TimeSpan.FromSeconds(7.5));

        scope.Service.OnCrash("boom");

        Assert.Empty(scope.Counts("crash"));
        // The facade gets the message and the 7.5 seconds since the start with their fraction, in
        // place of a "crash" count.
        Assert.Equal([("boom", 7.5)], facade.Crashes);
    }

    /// <summary>
    /// Renewal needs an earlier OnUserAuthenticated. The old session is ended before the new one
    /// starts, so the closing count still carries the old id.
    /// </summary>
    [Fact]
    public void RenewSession_NeedsAnAuthenticatedPlayer_ThenReplacesTheSession()
    {
        using var scope = Started();
        Assert.False(scope.Service.OnRenewSession(true));
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("OnRenewSession() has been called without calling OnUserAuthenticated() first."));
        scope.Service.OnUserAuthenticated(Snid.Anonymous);
        var old = scope.Service.SessionId;

        Assert.True(scope.Service.OnRenewSession(true));

        // Earlier steps may have counted sessions too, so the checks read the last two entries:
        // the end, then the start.
        var sessions = scope.Counts("session");
        Assert.Equal(("ended", "cold_close", old), (sessions[^2].Taxonomy!.Kingdom, sessions[^2].Taxonomy!.Phylum, sessions[^2].Attribute));
        Assert.Equal(("started", "warm_start"), (sessions[^1].Taxonomy!.Kingdom, sessions[^1].Taxonomy!.Phylum));
        Assert.NotEqual(old, scope.Service.SessionId);
        // The true passed to OnRenewSession ends up as the shared offline flag.
        Assert.True(scope.Shared.IsOffline);
    }

    [Fact]
    public async Task LogEvent_WithoutAnEvent_AnswersTheSharedFailedTask()
    {
        using var scope = Started();

        var first = scope.Service.LogEvent(null);
        var second = scope.Service.LogEvent(null);

        // A missing event yields the very same completed task each time, so callers may await it
        // as usual and read the error from the result.
        Assert.Same(first, second);
        var result = await first;
        Assert.False(result.IsSuccessful);
        Assert.Equal("Precondition Failed.", result.ErrorInfo!.Message);
    }

    private static string Status(string data)
    {
        // The 10 is the length of the searched text, which moves start to the first character of
        // the value. The key has to be present: IndexOf would return -1 and start would silently
        // become 9.
        var start = data.IndexOf("\"status\":\"", StringComparison.Ordinal) + 10;
        return data[start..data.IndexOf('"', start)];
    }

    /// <summary>
    /// The caller owns the scope and disposes it with using. Tests that need a facade or an
    /// unstarted service build their scope themselves.
    /// </summary>
    private static AnalyticsScope Started()
    {
        var scope = new AnalyticsScope();
        scope.Service.OnAppStarted();
        return scope;
    }
}

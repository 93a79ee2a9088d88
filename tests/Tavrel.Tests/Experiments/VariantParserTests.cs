/*
 * Feeds the parsers of the experiment records with variables as the service gives them, all of
 * them text, and checks the typed records that come out. With no variables, a missing key or a
 * value of the wrong form, a parser returns null instead of a partly filled record. The level list
 * within the metrics is the exception: an error there is logged and the record is kept. Error
 * cases start from a complete set of variables or a short literal one, with one key named as the
 * culprit.
 */
using Tavrel.Models;
using Tavrel.Tests.Support;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Experiments;

[Collection(GameStateCollection.Name)]
public class VariantParserTests : GameWorldTest
{
    /// <summary>
    /// Builds a new dictionary at each call, which lets Without and With change it in place without
    /// touching other cases.
    /// </summary>
    public static Dictionary<string, string> Metrics(string levelData = "[{\"id\":10},{\"id\":12,\"answer\":\"cat\"},{\"id\":15}]") => new()
    {
        ["version"] = "3", ["bannerAdLoadWaitTime"] = "-1", ["predictionAllowance"] = "2", ["interstitialAdGap"] = "0",
        ["w2eAdLoadWaitTime"] = "-1", ["accessoryGiftGap"] = "4", ["bossLevelGap"] = "5", ["ratePopupLevel"] = "6",
        ["ftueBannerAdThreshold"] = "7", ["ftueInterstitialAdThreshold"] = "8", ["ftueW2EAdThreshold"] = "9",
        ["enableSkipButton"] = "1", ["levelData"] = levelData,
    };

    [Fact]
    public void Metrics_KeepsLevelsAtOrAfterTheCurrentOne()
    {
        // With 12 as the current level, the level with id 10 is dropped, while 12 itself and 15
        // stay.
        var record = OrvoMetricsData.Parse("A", Metrics(), 12)!;
        Assert.Equal(new long[] { 12, 15 }, record.OrvoLevelDatalist!.Select(l => l.ID));
        Assert.Equal(("A", 3L, -1, 9), (record.Variant, record.Version, record.BannerAdWaitTime, record.FTUEW2EAdThreshold));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    [InlineData("[{\"id\":12},{\"id\":1.5}]")]
    public void Metrics_BadLevelText_LogsParsingErrorAndKeepsLevelsReadSoFar(string text)
    {
        // The current level is 1, so none is dropped for being already passed: the third text can
        // give level 12 before 1.5 stops the reading, the other two give no level. An empty list
        // is logged as an error too.
        var record = OrvoMetricsData.Parse("A", Metrics(text), 1)!;
        Assert.True(record.OrvoLevelDatalist!.Count <= 1);
        Assert.Contains(World.Log.Entries, e => e.Text.StartsWith("Parsing error : ", StringComparison.Ordinal));
    }

    [Fact]
    public void Parsers_NoVariables_GiveNoRecord()
    {
        Assert.Null(OrvoMetricsData.Parse("A", new(), 1));
        Assert.Null(OrvoRatePopup.Parse("A", new()));
        Assert.Null(OrvoAdControls.Parse("A", new()));
        Assert.Null(OrvoPredictionTexts.Parse("A", new()));
        Assert.Null(OrvoCurrencyData.Parse("A", new()));
        Assert.Null(OrvoLocalNotifications.Parse("A", new()));
        Assert.Null(CurrencyData.Parse(new()));
    }

    /// <summary>
    /// Each row holds a parser, its variables and the key its error must name. The bad values fail
    /// by form or by size: 3.5 is no whole number, "yes" is no flag, and 99999999999 is beyond the
    /// int limit of 2147483647. That last row also lacks answerBalance, yet the error has to name
    /// hintBalance.
    /// </summary>
    public static TheoryData<Func<Dictionary<string, string>, object?>, Dictionary<string, string>, string> MissingOrBad => new()
    {
        { v => OrvoMetricsData.Parse("A", v, 1), Without(Metrics(), "ftueW2EAdThreshold"), "ftueW2EAdThreshold" },
        { v => OrvoMetricsData.Parse("A", v, 1), With(Metrics(), "version", "3.5"), "version" },
        { v => OrvoRatePopup.Parse("A", v), new() { ["version"] = "1", ["ratePopupLevel"] = "4" }, "recurrenceGap" },
        { v => OrvoAdControls.Parse("A", v), new() { ["version"] = "1", ["tracingAdBypassEnabled"] = "yes" }, "tracingAdBypassEnabled" },
        { v => OrvoPredictionTexts.Parse("A", v), new() { ["version"] = "1", ["predictionTextsStartLevel"] = "x", ["predictionTextsRecurrenceGap"] = "2" }, "predictionTextsStartLevel" },
        { v => OrvoCurrencyData.Parse("A", v), new() { ["version"] = "1", ["skipBalance"] = "1", ["hintBalance"] = "1", ["answerBalance"] = "1" }, "enableLevelCompletionGiftGrant" },
        { v => OrvoLocalNotifications.Parse("A", v), new() { ["version"] = "1", ["localNotificationsData"] = "[]" }, "enabled" },
        { v => CurrencyData.Parse(v), new() { ["skipBalance"] = "1", ["hintBalance"] = "99999999999" }, "hintBalance" },
    };

    [Theory]
    [MemberData(nameof(MissingOrBad))]
    public void Parsers_MissingKeyOrBadText_LogAndGiveNoRecord(Func<Dictionary<string, string>, object?> parse, Dictionary<string, string> variables, string key)
    {
        Assert.Null(parse(variables));
        // The quotes belong to the search, so the key must be named whole and not as a part of a
        // longer one.
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains('"' + key + '"'));
    }

    [Fact]
    public void Currency_FlagInAnyCase_IsStoredAsElcgg()
    {
        // The flag arrives as "True" with a capital, while the stored JSON has the lower-case
        // literal true.
        var record = OrvoCurrencyData.Parse("B", new() { ["version"] = "2", ["skipBalance"] = "2", ["hintBalance"] = "3", ["answerBalance"] = "1", ["enableLevelCompletionGiftGrant"] = "True" })!;
        Assert.True(record.EnableLevelCompletionGiftGrant);
        Assert.Contains("\"elcgg\":true", record.GetJsonFragmentData().ToString());
    }

    [Fact]
    public void Notifications_ParsesEntriesOfTheVariant()
    {
        // The notification list is JSON held as text inside one variable, so it is parsed in a
        // second step after the plain values.
        var record = OrvoLocalNotifications.Parse("C", new()
        {
            ["version"] = "5", ["enabled"] = "TRUE",
            ["localNotificationsData"] = "[{\"id\":\"REVISIT_LN\",\"platform\":1,\"message\":{\"title\":{\"en_us\":\"Hi\"}},\"trigger\":[3600]}]",
        })!;
        Assert.True(record.Enabled);
        Assert.Equal("REVISIT_LN", Assert.Single(record.OrvoLocalNotificationsList!).ID);
    }

    private static Dictionary<string, string> Without(Dictionary<string, string> d, string key)
    {
        // Changes and returns the dictionary it was given, so it should be passed a fresh one.
        d.Remove(key);
        return d;
    }

    private static Dictionary<string, string> With(Dictionary<string, string> d, string key, string value)
    {
        // Sets the key whether or not it was there, so a mistyped key would add an entry and leave
        // the good value in place.
        d[key] = value;
        return d;
    }
}

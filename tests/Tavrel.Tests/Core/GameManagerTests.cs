/*
 * Runs a game manager against real files in a test data folder and checks which source wins for
 * each setting. Manifest writes the built-in values, PlayerAt or a test writes the player file,
 * and Initialize then merges these with any stored variant records. Tests of fresh variants call
 * the OnOrvo...Loaded handlers after Initialize, as those replace values already in place. The
 * managers find each other through the static Root, so the constructor fills it before a test body
 * runs. Results are read from the manager's properties, the saved files, the log lines and the
 * counters.
 */
using Platform.Engine.Resources;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Experiments;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Tests.Core;

/// <summary>
/// xUnit runs the classes of one named collection one after another. That matters here because the
/// tests write to the static Root, which a class running in parallel would overwrite.
/// </summary>
[Collection(GameStateCollection.Name)]
public class GameManagerTests : GameWorldTest
{
    private readonly LocalDataManager _local;
    private readonly GameManager _game;
    private readonly CurrencyManager _currency;

    public GameManagerTests()
    {
        // The managers are made in the constructor body, after the base class has set up its
        // world. Tests that need a service client build a second GameManager and put it in Root in
        // place of this one.
        _local = new LocalDataManager();
        _game = new GameManager(null);
        _currency = new CurrencyManager();
        _currency.AddGiftData();
        Root.LocalDataManagerValue = _local;
        Root.GameManagerValue = _game;
        Root.CurrencyManagerValue = _currency;
        Root.WTrackManagerValue = new WTrackManager();
        Root.LocalNotificationManagerValue = new LocalNotificationManager();
    }

    /// <summary>Two chapters: levels 1 to 20 (allowance 2) and 21 to 40 with a range that says otherwise for the second.</summary>
    private void Manifest(int chapterTwoEnd = 40)
    {
        // The range and the number of files are separate on purpose: Chapter(21, 45, "model_b", 3,
        // 20) claims levels 21 to 45 but holds files for 21 to 40. Level files carry an allowance
        // of 0, so an allowance of 2 or 3 in a result can only come from the chapter.
        AssetManifest.Chapter Chapter(int start, int end, string model, int allowance, int files) => new()
        {
            startLevelIndex = start, endLevelIndex = end, modelName = model, predictionAllowance = allowance,
            levelDataFileList = Enumerable.Range(start, files).Select(i => new TextResource("level" + i, $"{{\"id\":{i},\"answer\":\"word{i}\",\"prediction_allowance\":0}}")).ToList(),
        };
        // The numbers 3 to 11 all differ, so a setting read from the wrong key shows up as a wrong
        // value in the assertions.
        AddManifest(m => m
            .Set("version", 1L).Set("interstitialAdGap", 3).Set("accessoryGiftGap", 4).Set("bossLevelGap", 5).Set("ratePopupLevel", 6)
            .Set("ftueBannerAdThreshold", 7).Set("ftueInterstitialAdThreshold", 8).Set("ftueW2EAdThreshold", 9).Set("enableSkipButton", 1)
            .Set("predictionTextsStartLevel", 10).Set("predictionTextsRecurrenceGap", 11).Set("enableLevelCompletionGiftGrant", true)
            .Set("chapterList", new List<AssetManifest.Chapter> { Chapter(1, 20, "model_a", 2, 20), Chapter(21, chapterTwoEnd, "model_b", 3, 20) }));
    }

    /// <summary>
    /// Replaces the whole player file, so call it before Initialize and not after a test has
    /// written other fields there.
    /// </summary>
    private void PlayerAt(long level) => File.WriteAllText(DataFolder + "/playerData.json", $"{{\"current_level\":{level}}}");

    [Fact]
    public void Initialize_FreshInstall_HoldsTheManifestValues()
    {
        Manifest();
        _game.Initialize();
        Assert.Equal((1L, 3, 4, 5, 6, 7, 8, 9, 1), (_game.Version, _game.InterstitialAdGap, _game.AccessoryGiftGap, _game.BossLevelGap, _game.RatePopupLevel, _game.FTUEBannerAdThreshold, _game.FTUEInterstitialAdThreshold, _game.FTUEW2EAdThreshold, _game.EnableSkipButton));
        // The bypass flag and the recurrence gap are not set by Manifest and are expected at false
        // and 0. The total of 40 is 20 files in each of two chapters.
        Assert.Equal((10, 11, true, false, 0, 40), (_game.PredictionTextsStartLevel, _game.PredictionTextsRecurrenceGap, _game.EnableLevelCompletionGiftGrant, _game.TracingAdsBypassEnabled, _game.RecurrenceGap, _game.TotalNumberOfLevels));
        Assert.Equal("word1", _game.GetCurrentLevelData()!.Answer);
        // The 2 is the chapter's allowance; level 1's own file says 0.
        Assert.Equal(("model_a", 2), (_game.GetCurrentAISettings()!.modelFileName, _game.GetCurrentAISettings()!.predictionAllowance));
    }

    /// <summary>
    /// The session always holds 42, so the first row shows a stored 7 winning over it, and the
    /// others show 42 filling in for a missing or negative id.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 7)]
    [InlineData(0, 42, 42)]
    // A negative stored id is damaged: the signed-in session's takes its place, in the file too.
    [InlineData(-5, 42, 42)]
    [InlineData(-1, 42, 42)]
    public void Initialize_PlayerId_FromTheStoredIdAboveZero_OrTheSessionWhenNoneIsStored(long stored, long expected, long saved)
    {
        Manifest();
        File.WriteAllText(DataFolder + "/playerData.json", $"{{\"id\":{stored},\"current_level\":1}}");
        using var client = new ServiceClient(null, null);
        var session = new ServiceSession(null, new Wid(42), Snid.WisGameAccount, new Snuid("42"), 1);
        session.SetPlayerId(new Pid(42));
        client.SetSession(session);
        var game = new GameManager(client);
        Root.GameManagerValue = game;
        // Marks the log's length so that the search below covers just the lines written from
        // Initialize onwards.
        var before = Logs.Lines.Count;

        game.Initialize();

        Assert.Equal(expected, game.PlayerID.Value);
        Assert.Equal(saved, _local.PlayerData!.ID);
        Assert.DoesNotContain(Logs.Lines.Skip(before), l => l.Message.Contains("pid > 0", StringComparison.Ordinal));
        // Changing a setting forces a save, which shows the id that really reaches the file. The
        // check on the start of the text relies on id being the first field written.
        _local.SetMusicActiveStatus(false);
        Assert.StartsWith($"{{\"id\":{saved},", File.ReadAllText(DataFolder + "/playerData.json"), StringComparison.Ordinal);
    }

    // Before the sign-in gives an id, a damaged one is not written back by a save; the sign-in's id is saved then.
    [Fact]
    public void Initialize_ADamagedStoredId_IsNeverWrittenBack_AndTheSignedInIdIsSaved()
    {
        Manifest();
        File.WriteAllText(DataFolder + "/playerData.json", "{\"id\":-1,\"current_level\":3}");
        using var client = new ServiceClient(null, null);
        var session = new ServiceSession(null, new Wid(42), Snid.WisGameAccount, new Snuid("42"), 1);
        // The session is attached without a player id, so Initialize has neither a usable stored
        // id nor a signed-in one, and the save below writes 0. Level 3 must survive both saves.
        client.SetSession(session);
        var game = new GameManager(client);
        Root.GameManagerValue = game;

        game.Initialize();
        _local.SetMusicActiveStatus(false);
        Assert.StartsWith("{\"id\":0,\"current_level\":3,", File.ReadAllText(DataFolder + "/playerData.json"), StringComparison.Ordinal);

        // The sign-in finishes after Initialize, so the id has to be fetched by a separate call,
        // which both holds it and saves it.
        session.SetPlayerId(new Pid(4117));
        game.SavePlayerIdOnceSignedIn();
        Assert.Equal(4117L, game.PlayerID.Value);
        Assert.StartsWith("{\"id\":4117,\"current_level\":3,", File.ReadAllText(DataFolder + "/playerData.json"), StringComparison.Ordinal);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.EndsWith("playerData.json holds player id -1, which is no account's; the signed-in account's id takes its place", StringComparison.Ordinal));
    }

    // A session whose sign-in has not given it a player id yet: nothing is saved, so no player file is made.
    [Fact]
    public void Initialize_ASessionWithoutAPlayerIdYet_SavesNothing()
    {
        Manifest();
        using var client = new ServiceClient(null, null);
        client.SetSession(new ServiceSession(null, new Wid(42), Snid.WisGameAccount, new Snuid("42"), 1));
        var game = new GameManager(client);
        Root.GameManagerValue = game;

        game.Initialize();

        Assert.Equal(0L, game.PlayerID.Value);
        Assert.False(File.Exists(_local.PlayerProgressDataPath));
    }

    /// <summary>
    /// The stored record says false and the manifest says true. Version 0 is therefore ignored and
    /// leaves true, while version 2 is applied and gives false.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Initialize_AStoredCurrencyRecordAboveVersionZero_SetsTheGiftGrant(long version, bool grant)
    {
        Manifest();
        var record = OrvoCurrencyData.Parse("G", new() { ["version"] = "2", ["skipBalance"] = "0", ["hintBalance"] = "0", ["answerBalance"] = "0", ["enableLevelCompletionGiftGrant"] = "false" })!;
        // The version is changed in the written text, after parsing. For the row with 2 the
        // replacement leaves the text as it was.
        File.WriteAllText(_local.OrvoCurrencyDataPath, record.GetJsonFragmentData().ToString().Replace("\"version\":2", "\"version\":" + version));

        _game.Initialize();

        Assert.Equal(grant, _game.EnableLevelCompletionGiftGrant);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialize_MutesTheEffectSourcesExactlyWhenSoundIsOff(bool soundOn)
    {
        SoundManager.ResetSharedState();
        var sound = new Platform.Engine.EngineObject("Sound").AddComponent<SoundManager>();
        Root.SoundManagerValue = sound;
        // Each source starts in the opposite state to the expected one: with sound on it starts
        // muted and must end unmuted. Without this, an Initialize that did nothing could pass.
        foreach (var source in sound.GetAudioSource()) source.Mute = soundOn;
        Manifest();
        File.WriteAllText(DataFolder + "/playerData.json", $"{{\"is_sound_active\":{(soundOn ? "true" : "false")}}}");

        _game.Initialize();

        // Assert.All passes on an empty list, so the sources must be shown to exist first.
        Assert.NotEmpty(sound.GetAudioSource());
        Assert.All(sound.GetAudioSource(), s => Assert.Equal(!soundOn, s.Mute));
    }

    /// <summary>
    /// Levels 4 and 5 are the two sides of the limit, with 4 the last level that still counts.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void IsFTUE_BelowLevelFive(long level, bool expected)
    {
        Manifest();
        PlayerAt(level);
        _game.Initialize();
        Assert.Equal(expected, _game.IsFTUE());
    }

    /// <summary>
    /// Level 20 is the last of the first chapter and level 21 the first of the second, so an
    /// off-by-one in the range check or in the file index picks the wrong word or model.
    /// </summary>
    [Theory]
    [InlineData(20, "word20", "model_a")]
    [InlineData(21, "word21", "model_b")]
    public void CurrentLevel_IsFoundInTheFirstChapterEndingAtOrAfterIt(long level, string answer, string model)
    {
        Manifest();
        PlayerAt(level);
        _game.Initialize();
        Assert.Equal(answer, _game.GetCurrentLevelData()!.Answer);
        Assert.Equal(model, _game.GetCurrentAISettings()!.modelFileName);
    }

    [Fact]
    public void PastTheLastChapter_NoLevel_AndTotalCountsFilesNotRanges()
    {
        // One past the last of the 40 files: the second chapter's range still claims it.
        Manifest(chapterTwoEnd: 45);
        // Level 41 lies inside the range 21 to 45, but its index there is 41 - 21 = 20, and the 20
        // files have indexes 0 to 19. The result must be null rather than an index error, for the
        // model settings as well.
        PlayerAt(41);
        _game.Initialize();
        Assert.Null(_game.GetCurrentLevelData());
        Assert.Null(_game.GetCurrentAISettings());
        Assert.Equal(40, _game.TotalNumberOfLevels);
    }

    [Fact]
    public void StoredMetrics_VersionZeroIgnored_VersionThreeApplied_WithItsLevelOverride()
    {
        Manifest();
        PlayerAt(12);
        // The variant's own version is 3; patching it to 0 makes a record that parses but must not
        // count, so the manifest's 9 and 3 stay.
        File.WriteAllText(DataFolder + "/orvoMetricsData.json", OrvoMetricsData.Parse("A", VariantParserTests.Metrics(), 1)!.GetJsonFragmentData().ToString().Replace("\"version\":3", "\"version\":0"));
        _game.Initialize();
        Assert.Equal(9, _game.FTUEW2EAdThreshold);
        Assert.Equal(3, _game.InterstitialAdGap);

        File.WriteAllText(DataFolder + "/orvoMetricsData.json", OrvoMetricsData.Parse("A", VariantParserTests.Metrics("[{\"id\":12,\"answer\":\"cat\",\"prediction_allowance\":4}]"), 1)!.GetJsonFragmentData().ToString());
        // The same manager is initialised again, so the stored record has to be read anew and its
        // values put over those from the first run.
        _game.Initialize();
        Assert.Equal((3L, 0, -1, 7, 8), (_game.Version, _game.InterstitialAdGap, _game.BannerAdWaitTime, _game.FTUEBannerAdThreshold, _game.FTUEInterstitialAdThreshold));
        // The rate popup level still comes from the manifest, as a metrics record leaves it alone.
        Assert.Equal(6, _game.RatePopupLevel);
        var level = _game.GetCurrentLevelData()!;
        // The override for id 12 replaces both the file's answer, word12, and its allowance of 0.
        Assert.Equal(("cat", 4), (level.Answer, level.PredictionAllowance));
    }

    [Fact]
    public void MetricsVariant_ForTheShownLevel_TakesEffectOnlyWhenItsFileIsLoadedAgain()
    {
        Manifest();
        PlayerAt(7);
        _game.Initialize();
        var ads = new EngineObjectAds();
        Root.AdManagerValue = ads.Manager;
        // Keeps the object a level screen would be holding. The variant must not change it in
        // place, though the next GetCurrentLevelData call gives the new answer.
        var shown = _game.GetCurrentLevelData()!;
        _game.OnOrvoGameMetricsLoaded(ScriptedOrvo.Assignment("plx_metrics", "A", VariantParserTests.Metrics("[{\"id\":7,\"answer\":\"cow\"}]")));
        Assert.Equal("word7", shown.Answer);
        Assert.Equal("cow", _game.GetCurrentLevelData()!.Answer);
        Assert.True(File.Exists(_local.OrvoMetricsDataPath));
        // The default metrics variables leave all three advert kinds off, so the variant asks for
        // no load.
        Assert.Equal(0, ads.Manager.LoadAdsCalls);
    }

    [Fact]
    public void FirstTouchOnALevel_CountsTheAnswerOfTheHeldLevel_WithoutLoadingItAgain()
    {
        Manifest();
        PlayerAt(7);
        _game.Initialize();
        // Reads the held level from the property. GetCurrentLevelData would load it again and,
        // once the variant has arrived, return the new answer.
        var shown = _game.CurrentLevelData!;
        Root.AdManagerValue = new EngineObjectAds().Manager;
        // A fresh level list for level 7 arrives while it is shown; it must not take effect mid-level.
        _game.OnOrvoGameMetricsLoaded(ScriptedOrvo.Assignment("plx_metrics", "A", VariantParserTests.Metrics("[{\"id\":7,\"answer\":\"cow\"}]")));

        // The stroke stands for the player's first touch. Its counter carries the level and
        // answer, which must be the pair on show, 7 and word7, and not cow.
        new CanvasScene(100, 100).Stroke(World, new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(40, 40));

        // Assert.Single also proves that the whole stroke, with its several points, counts as one
        // first move.
        var first = Assert.Single(Counts, c => c.Taxonomy!.Kingdom == "first_move");
        Assert.Equal(("7", "word7"), (first.Taxonomy!.Class, first.Taxonomy.Family));
        // Compares the object itself, so a reload that happened to give equal text would still
        // fail.
        Assert.Same(shown, _game.CurrentLevelData);
        Assert.Equal("word7", shown.Answer);
    }

    /// <summary>
    /// The off values differ by kind: -1 for the banner and rewarded waits, 0 for the interstitial
    /// gap. A banner wait of 0 therefore loads adverts, while an interstitial gap of 0 does not.
    /// One load request is expected however the kind was enabled.
    /// </summary>
    [Theory]
    [InlineData("-1", "0", "-1", 0)]
    [InlineData("0", "0", "-1", 1)]
    [InlineData("-1", "2", "-1", 1)]
    [InlineData("-1", "0", "5", 1)]
    // A wait of 0 still means rewarded adverts are on.
    [InlineData("-1", "0", "0", 1)]
    public void MetricsVariant_LoadsAdsWhenAnyKindIsEnabled(string banner, string interstitial, string w2e, int loads)
    {
        Manifest();
        _game.Initialize();
        var ads = new EngineObjectAds();
        Root.AdManagerValue = ads.Manager;
        var variables = VariantParserTests.Metrics();
        variables["bannerAdLoadWaitTime"] = banner;
        variables["interstitialAdGap"] = interstitial;
        variables["w2eAdLoadWaitTime"] = w2e;
        _game.OnOrvoGameMetricsLoaded(ScriptedOrvo.Assignment("plx_metrics", "A", variables));
        Assert.Equal(loads, ads.Manager.LoadAdsCalls);
    }

    [Fact]
    public void FreshVariants_ReplaceParameters_AndAreStoredForTheNextStart()
    {
        Manifest();
        _game.Initialize();
        _game.OnOrvoRatePopupLoaded(ScriptedOrvo.Assignment("plx_ratepopup", "R", new() { ["version"] = "2", ["ratePopupLevel"] = "15", ["recurrenceGap"] = "4" }));
        _game.OnOrvoAdControlsLoaded(ScriptedOrvo.Assignment("plx_adcontrols", "C", new() { ["version"] = "2", ["tracingAdBypassEnabled"] = "true" }));
        _game.OnOrvoPredictionTextsLoaded(ScriptedOrvo.Assignment("plx_prediction_texts", "P", new() { ["version"] = "2", ["predictionTextsStartLevel"] = "3", ["predictionTextsRecurrenceGap"] = "0" }));
        // An assignment without variables follows the good one and must change nothing, so the
        // bypass flag is still true below.
        _game.OnOrvoAdControlsLoaded(ScriptedOrvo.Assignment("plx_adcontrols", "C", new()));
        // The prediction gap of 0 is a real value and replaces the manifest's 11; zero is not
        // treated as missing.
        Assert.Equal((15, 4, true, 3, 0), (_game.RatePopupLevel, _game.RecurrenceGap, _game.TracingAdsBypassEnabled, _game.PredictionTextsStartLevel, _game.PredictionTextsRecurrenceGap));

        // A new manager without a client gets no variants from a service, so the values it shows
        // must come from the stored records, over the manifest's.
        var next = new GameManager(null);
        Root.GameManagerValue = next;
        next.Initialize();
        Assert.Equal((15, 4, true, 3), (next.RatePopupLevel, next.RecurrenceGap, next.TracingAdsBypassEnabled, next.PredictionTextsStartLevel));
    }

    /// <summary>
    /// The starting grant, allowed after a first login: a player file without balances takes the variant's; saved
    /// balances (a new account after lost sign-in data, or a zero record with a gift added) are kept, and the
    /// permission goes either way, so nothing later grants over them.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 3, 1, true)]
    [InlineData("{\"sb\":7,\"hb\":5,\"ab\":9}", 7, 5, 9, false)]
    [InlineData("{\"sb\":0,\"hb\":1,\"ab\":0}", 0, 1, 0, false)]
    [InlineData("{\"sb\":0,\"hb\":0,\"ab\":0}", 0, 0, 0, false)]
    public void CurrencyVariant_StartingGrant_OnlyForAPlayerFileWithoutBalances(string? saved, int skip, int hint, int answer, bool granted)
    {
        Manifest();
        var path = Path.Combine(DataFolder, "playerData.json");
        // With null the balances field is left out altogether. That differs from the last row,
        // where balances of zero are present and so block the grant.
        File.WriteAllText(path, "{\"current_level\":12" + (saved is null ? string.Empty : ",\"c\":" + saved) + "}");
        _game.Initialize();
        _currency.AllowInitialGrant = true;
        var variables = new Dictionary<string, string> { ["version"] = "1", ["skipBalance"] = "2", ["hintBalance"] = "3", ["answerBalance"] = "1", ["enableLevelCompletionGiftGrant"] = "false" };
        _game.OnOrvoCurrencyDataLoaded(ScriptedOrvo.Assignment("plx_currency", "G", variables));

        var balances = _local.PlayerData!.CurrencyData!;
        Assert.Equal((skip, hint, answer), (balances.SkipBalance, balances.HintBalance, balances.AnswerBalance));
        Assert.False(_currency.AllowInitialGrant);
        Assert.False(_game.EnableLevelCompletionGiftGrant);
        var grants = Counts.Where(c => c.Taxonomy!.Kingdom == "initial_grant").Select(c => (c.Taxonomy!.Phylum!, c.Value!.Value));
        // A grant is counted once per currency, in the order skip, hint, answer, with the granted
        // amount as the value.
        if (granted) Assert.Equal(new[] { ("skip", 2L), ("hint", 3L), ("answer", 1L) }, grants);
        else Assert.Empty(grants);

        // What the next start reads, with the level kept too.
        _game.Initialize();
        var again = _local.PlayerData!;
        Assert.Equal((12L, skip, hint, answer), (again.CurrentLevelID, again.CurrencyData!.SkipBalance, again.CurrencyData.HintBalance, again.CurrencyData.AnswerBalance));
    }

    /// <summary>
    /// The lowest int is included because negating it overflows and stays negative, so a sign flip
    /// would not be enough. The other two balances in the same variant are still granted as given.
    /// </summary>
    [Theory]
    [InlineData("-5", 0)]
    [InlineData("-2147483648", 0)]
    [InlineData("4", 4)]
    public void CurrencyVariant_ANegativeStartingBalance_CountsAsZero(string skip, int granted)
    {
        Manifest();
        _game.Initialize();
        _currency.AllowInitialGrant = true;
        var variables = new Dictionary<string, string> { ["version"] = "1", ["skipBalance"] = skip, ["hintBalance"] = "3", ["answerBalance"] = "1", ["enableLevelCompletionGiftGrant"] = "false" };
        _game.OnOrvoCurrencyDataLoaded(ScriptedOrvo.Assignment("plx_currency", "G", variables));

        var balances = _local.PlayerData!.CurrencyData!;
        Assert.Equal((granted, 3, 1), (balances.SkipBalance, balances.HintBalance, balances.AnswerBalance));
        // The grant is counted even when the amount has become 0, and the counter shows the amount
        // granted, not the -5 that was sent.
        Assert.Contains(Counts, c => c.Taxonomy!.Kingdom == "initial_grant" && c.Taxonomy.Phylum == "skip" && c.Value == granted);
        // Spending 1 works from a balance of 4 and is refused at 0, so a negative input can't
        // leave a balance that may be spent.
        Assert.Equal(granted > 0, _currency.ConsumeCurrencyBalance(CurrencyManager.CurrencyTypes.SKIP_BALANCE, 1));
    }

    [Fact]
    public void CurrencyVariant_NewPlayerGetsItsBalancesOnce_EvenOverAnEarlierGift()
    {
        Manifest();
        _game.Initialize();
        // A gift of one hint comes before the grant. The final hint balance is 3, not 4: the grant
        // sets the balances and does not add to them.
        _currency.AddCurrencyBalance(CurrencyManager.CurrencyTypes.HINT_BALANCE, 1, 1);
        _currency.AllowInitialGrant = true;
        var variables = new Dictionary<string, string> { ["version"] = "1", ["skipBalance"] = "2", ["hintBalance"] = "3", ["answerBalance"] = "1", ["enableLevelCompletionGiftGrant"] = "false" };
        _game.OnOrvoCurrencyDataLoaded(ScriptedOrvo.Assignment("plx_currency", "G", variables));
        // The permission is given again, so the second variant is stopped by the balances already
        // held and not by a missing permission. Three counts, one per currency, mean one grant;
        // two grants would give six.
        _currency.AllowInitialGrant = true;
        _game.OnOrvoCurrencyDataLoaded(ScriptedOrvo.Assignment("plx_currency", "G", variables));

        var balances = _local.PlayerData!.CurrencyData!;
        Assert.Equal((2, 3, 1), (balances.SkipBalance, balances.HintBalance, balances.AnswerBalance));
        Assert.Equal(3, Counts.Count(c => c.Taxonomy!.Kingdom == "initial_grant"));
    }

    // A player file without balances never had its grant: a first start cut short after the account was made.
    [Fact]
    public void CurrencyVariant_ReturningPlayerWithoutBalances_GetsTheStartingBalancesOnce()
    {
        Manifest();
        _game.Initialize();
        // AllowInitialGrant is left alone here, so it is the player file without balances that
        // earns the grant.
        var variables = new Dictionary<string, string> { ["version"] = "1", ["skipBalance"] = "2", ["hintBalance"] = "3", ["answerBalance"] = "1", ["enableLevelCompletionGiftGrant"] = "true" };
        _game.OnOrvoCurrencyDataLoaded(ScriptedOrvo.Assignment("plx_currency", "G", variables));
        // One hint is spent, 3 - 1 = 2, before the restart. A second grant would put it back to 3,
        // which the final check would catch.
        Assert.True(_currency.ConsumeCurrencyBalance(CurrencyManager.CurrencyTypes.HINT_BALANCE, 1));
        _game.Initialize();
        _game.OnOrvoCurrencyDataLoaded(ScriptedOrvo.Assignment("plx_currency", "G", variables));

        var balances = _local.PlayerData!.CurrencyData!;
        Assert.Equal((2, 2, 1), (balances.SkipBalance, balances.HintBalance, balances.AnswerBalance));
        Assert.Equal(3, Counts.Count(c => c.Taxonomy!.Kingdom == "initial_grant"));
    }

    /// <summary>An ad component in the scene that counts its load requests.</summary>
    private sealed class EngineObjectAds
    {
        public EngineObjectAds()
        {
            // The manager is a component, so it is added to an engine object in the scene instead
            // of being made with new.
            Manager = new Platform.Engine.EngineObject("Ads").AddComponent<CountingAds>();
        }

        public CountingAds Manager { get; }
    }
}

/// <summary>
/// Replaces the advert loading with a counter, so tests can see how often the game manager asks for
/// adverts without any being loaded.
/// </summary>
public class CountingAds : AdManager
{
    public int LoadAdsCalls { get; private set; }

    public override void LoadAds() => LoadAdsCalls++;
}

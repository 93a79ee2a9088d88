/*
 * Drives one open level through simulated strokes, direct result reports and button clicks, then
 * checks the stored progress, popups, adverts and count lines that follow. A test opens its level
 * with Level, sets any parameters the action depends on, acts, lets time pass with Step and reads
 * the outcome. One step is a tenth of a second, so step counts are picked to land just before or
 * just after a timed wait. Many tests skip recognition and call OnPredictionCompleted themselves,
 * passing the stroke counter the result belongs to.
 */
using System.Numerics;
using Platform.Ads;
using Platform.Engine.Input;
using Platform.Engine.Web;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.Flow;

public class DrawingControllerTests : FlowTest
{
    private static readonly Vector2[] Line = { new(300, 900), new(500, 1000), new(700, 1100), new(900, 1200) };

    /// <summary>
    /// Counts the pen_up lines logged so far. A finished recognition writes one, so the stroke
    /// tests poll this to learn that a result has arrived.
    /// </summary>
    private int PenUps => CountLines.Count(l => l.StartsWith("Canvas|1|pen_up|", StringComparison.Ordinal));

    /// <summary>
    /// Stored progress is written before the level opens, because the opened screen takes its
    /// level, balances and revealed state from it. The state number is a CurrentLevelStateType cast
    /// to int, and the two steps let the screen settle before the test acts.
    /// </summary>
    private DrawingState Level(long id, (int Skip, int Hint, int Answer)? balances = null, int state = 0)
    {
        StartAt(id, balances, state);
        var level = OpenLevel();
        Step(2);
        return level;
    }

    [Fact]
    public void ASecondStrokeWithinTheQuietSecond_EndsTheFirstWait_AndTheSecondWaitRecognisesWithCounterTwo()
    {
        var level = Level(5);
        var ai = Root.AIManagerValue!;
        Stroke(Line);
        Step(5);
        // Only half a second has passed since the first stroke ended, so this touch lands inside
        // its quiet second.
        PointerInput.BeginTouch(0, new Vector2(400, 800));
        // By now 1.5 seconds have passed since the first stroke, longer than the quiet second. No
        // recognition running here proves the new touch cancelled that wait rather than delayed
        // it.
        Step(10);
        Assert.False(ai.PredictionInProgress);
        for (var i = 0; i < 20; i++)
        {
            PointerInput.MoveTouch(0, new Vector2(400 + 20 * i, 800 + 10 * (i % 3)));
            Step(1);
        }

        PointerInput.EndTouch(0);
        Step(1);
        Assert.Equal(2, level.Controller!.PenUpCounter);
        // Together with the step before the counter check this makes ten steps, or 1.0 second,
        // since the pen was lifted: the last moment at which the wait must still be pending. Two
        // more steps bring it to 1.2 seconds, when it must be over.
        Step(9);
        Assert.False(ai.PredictionInProgress);
        Assert.True(ScreenOf(level).isDelayBeforePassingToModel);
        Step(2);
        // Recognition can start and finish within those two steps, so an already logged result
        // counts as well as one in progress.
        Assert.True(ai.PredictionInProgress || PenUps == 1, "the second wait starts a recognition");
        RunFramesUntil(() => PenUps == 1);
        Assert.False(ScreenOf(level).isDelayBeforePassingToModel);
    }

    [Fact]
    public void AStrokeAfterAMinuteOfStillness_IsRecognisedAllTheSame()
    {
        Level(5);
        PointerInput.BeginTouch(0, Line[0]);
        Step(1);
        PointerInput.MoveTouch(0, Line[1]);
        Step(1);
        PointerInput.MoveTouch(0, Line[2]);
        Step(595); // the finger held still for 59.5 s
        PointerInput.EndTouch(0);
        // The quiet second is counted from the lift, not from the last movement, so 1.2 seconds
        // must pass before a recognition can be expected.
        Step(12);
        RunFramesUntil(() => PenUps == 1);
    }

    [Theory]
    [InlineData("pen down again")]
    [InlineData("a newer stroke")]
    [InlineData("disposed")]
    public void ARightReport_ThatIsStale_CompletesNothing(string why)
    {
        var level = Level(5);
        var controller = level.Controller!;
        Stroke(Line);
        // Two strokes bring the counter to 2, so a report carrying 2 is current and one carrying 1
        // belongs to the older stroke.
        Stroke(Line);
        Step(1);
        switch (why)
        {
            case "pen down again":
                PointerInput.BeginTouch(0, Line[0]);
                Step(1);
                // The counter matches here; the finger being down again is what makes the report
                // stale.
                controller.OnPredictionCompleted(true, "heart", 2);
                break;
            case "a newer stroke":
                controller.OnPredictionCompleted(true, "heart", 1);
                break;
            default:
                // Leaving the screen disposes the controller. Both late callbacks, the recognition
                // result and the end of a rewarded advert, must then do nothing, even with the
                // matching counter 2.
                States.Pop(null, true);
                Step(5);
                Assert.True(controller.IsDisposed);
                controller.OnPredictionCompleted(true, "heart", 2);
                controller.OnW2EAdFinished();
                break;
        }

        // One and a half seconds outlast the quiet wait, so anything still pending would have
        // shown itself before the checks.
        Step(15);
        Assert.Equal(5, Local.PlayerData!.CurrentLevelID);
        Assert.Null(TopPopup);
        if (why == "disposed")
        {
            // The quiet waits still pending when the level screen was left recognise nothing.
            Assert.False(Root.AIManagerValue!.PredictionInProgress);
            Assert.Equal(0, PenUps);
        }
    }

    [Fact]
    public void ARightReport_CompletesTheLevel_AdvancesAndSaves_AndAWrongOneShowsTheGuess()
    {
        var level = Level(5);
        var controller = level.Controller!;
        var screen = ScreenOf(level);
        Stroke(Line);
        // A wrong result for the current stroke shows a guess and logs show_error but leaves the
        // level open, so the same counter 1 can still be used for the right result below.
        controller.OnPredictionCompleted(false, "cat", 1);
        Assert.NotEqual(string.Empty, screen.screenSettings.PredictionText!.Text);
        Assert.Contains("Canvas|1|show_error|cat|5|regular||", CountLines);
        Assert.Equal(5, Local.PlayerData!.CurrentLevelID);

        controller.OnPredictionCompleted(true, "heart", 1);
        Assert.Equal(6, Local.PlayerData.CurrentLevelID);
        // Completion resets the counter, so strokes on the next level are numbered from the start
        // again.
        Assert.Equal(0, controller.PenUpCounter);
        Assert.True(screen.isCurrentScreenChanged);
        Assert.Contains("Canvas|1|pen_up|heart|5|success||", CountLines);
    }

    [Fact]
    public void ARightReportOnAGiftLevel_SavesTheGiftWithTheNextLevel_AndTheGiftPopupCreditsNothingMore()
    {
        // Level 8 is a gift level. The hint balance starts at 1 and the gift adds one, so 2 is
        // expected both in storage and after the popup closes.
        var level = Level(8, (0, 1, 0));
        Stroke(Line);
        level.Controller!.OnPredictionCompleted(true, "heart", 1);

        // As a restart would read it while the popup is still up.
        var stored = new Tavrel.Core.LocalDataManager();
        stored.LoadLocalData();
        Assert.Equal((9L, 2), (stored.PlayerData!.CurrentLevelID, stored.PlayerData.CurrencyData!.HintBalance));

        Step(3);
        var popup = Assert.IsType<LevelCompletionGiftPopup>(TopPopup);
        // The gift was credited on completion, so neither the first click nor a repeated one may
        // raise the balance or log a second balance_increase.
        popup.OnNextButtonClicked();
        popup.OnNextButtonClicked();
        Step(10);
        Assert.Equal(2, Local.PlayerData!.CurrencyData!.HintBalance);
        Assert.Single(CountLines, l => l.StartsWith("powerup|1|balance_increase|hint|8|", StringComparison.Ordinal));
    }

    [Fact]
    public void ReenteringALevelWithItsAnswerRevealed_ShowsTheAnswer_AndTheAnswerButtonChargesNothing()
    {
        var screen = ScreenOf(Level(5, (0, 0, 2), state: (int)PlayerData.CurrentLevelStateType.ANSWER_REVEALED));

        Assert.True(screen.screenSettings.AnswerImageObj!.ActiveSelf);
        Assert.True(screen.isAnswerRevealed);
        screen.OnAnswerButtonClicked();
        Assert.Equal(2, Local.PlayerData!.CurrencyData!.AnswerBalance);
        Assert.DoesNotContain(CountLines, l => l.StartsWith("Canvas|1|answer|click|", StringComparison.Ordinal));
    }

    /// <summary>
    /// Free play ends at level 5: level 4 pays nothing, while level 5 spends a balance unit if it
    /// has one (2 becomes 1). With no balance, a wait time of -1 gives the hint free when no advert
    /// is cached, and 0 leads to the no-adverts popup, or to the no-internet popup when offline.
    /// </summary>
    [Theory]
    [InlineData("below the threshold", 4, 0, 0, false, "free", 0)]
    [InlineData("a balance unit", 5, 2, 0, false, "free", 1)]
    [InlineData("no adverts, no balance", 5, 0, -1, false, "free", 0)]
    [InlineData("adverts configured, none cached", 5, 0, 0, true, "no_ads", 0)]
    [InlineData("offline", 5, 0, 0, false, "no_internet", 0)]
    public void Hint_IsFreePaidOrAskedOfAnAdvert(string why, long id, int hintBalance, int w2eWait, bool online, string outcome, int left)
    {
        var level = Level(id, (0, hintBalance, 0));
        Parameter("w2eAdLoadWaitTime", w2eWait);
        if (why == "offline")
        {
            DeviceNetwork.Reachability = Reachability.None;
            // Three seconds give the network manager time to notice the changed reachability.
            Step(30);
        }

        // The expected connection is false just for the offline row; the other rows pass through
        // the second half of the condition, whatever their online value.
        Assert.Equal(online || why != "offline", Root.NetworkManagerValue!.IsInternetAvailable);
        var screen = ScreenOf(level);
        screen.OnHintButtonClicked();
        Step(5);

        var popup = TopPopup;
        switch (outcome)
        {
            case "free":
                Assert.IsType<HintPopup>(popup);
                Assert.Contains(CountLines, l => l.StartsWith($"Canvas|1|hint|click|{id}||free|", StringComparison.Ordinal));
                break;
            case "no_ads":
                Assert.IsType<NoAdsPopup>(popup);
                Assert.Contains($"ads|0|hint|ad_not_available|shown||{id}|", CountLines);
                break;
            default:
                Assert.IsType<NoInternetPopup>(popup);
                Assert.Contains($"Canvas|1|hint|click|{id}||ad|Internet off", CountLines);
                break;
        }

        Assert.Equal(left, Local.PlayerData!.CurrencyData!.HintBalance);
        // The revealed state is checked after the hint popup has been closed and its hiding has
        // had half a second to finish.
        popup!.Hide(false);
        Step(5);
        if (outcome == "free")
        {
            Assert.Equal(PlayerData.CurrentLevelStateType.HINT_REVEALED, Local.PlayerData.CurrentLevelState);
        }
    }

    [Fact]
    public void Hint_WithACachedAdvertAndNoBalance_ShowsTheAdvert_AndTheHintFollowsItsReward()
    {
        var level = Level(5, (0, 0, 0));
        Parameter("w2eAdLoadWaitTime", -1);
        var sdk = AdsSdk.Current!;
        var ads = Root.AdManagerValue!;
        // The answer is set before the advert is shown, so the simulated viewer watches to the end
        // and the reward is granted.
        sdk.SetShowAnswer(ads.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd);
        Parameter("w2eAdLoadWaitTime", 0);
        LoadRewardedAdvert();
        // At -1 an uncached advert would mean a free hint, as the theory above shows. The advert
        // loaded in between must therefore be what the click uses.
        Parameter("w2eAdLoadWaitTime", -1);

        ScreenOf(level).OnHintButtonClicked();
        Assert.Single(sdk.Calls, c => c.Method == nameof(AdsSdk.ShowRewardedVideo));
        RunFramesUntil(() => TopPopup is HintPopup, maxFrames: 50);
        Assert.Contains(CountLines, l => l.StartsWith("Canvas|1|hint|click|5||ad|", StringComparison.Ordinal));
    }

    [Fact]
    public void Answer_WithNoAdvertOnlineAndTheBypass_IsRevealedFree()
    {
        // State 1 makes the same hint button ask for the answer: the click is logged as an answer
        // click and ends in ANSWER_REVEALED.
        var level = Level(5, (0, 0, 0), state: 1);
        Parameter("tracingAdsBypassEnabled", true);
        ScreenOf(level).OnHintButtonClicked();
        Assert.True(ScreenOf(level).isAnswerRevealed);
        Assert.Equal(PlayerData.CurrentLevelStateType.ANSWER_REVEALED, Local.PlayerData!.CurrentLevelState);
        Assert.Contains("Canvas|1|answer|click|5|regular|free|Internet on", CountLines);
    }

    [Theory]
    [InlineData(3, 0, 4)]
    [InlineData(5, 1, 6)]
    public void Skip_BelowTheThresholdOrWithABalance_IsFree_AndAdvancesTheLevel(long id, int skipBalance, long next)
    {
        var level = Level(id, (skipBalance, 0, 0));
        ScreenOf(level).OnSkipButtonClicked();
        Assert.Equal(next, Local.PlayerData!.CurrentLevelID);
        Assert.Equal(0, Local.PlayerData.CurrencyData!.SkipBalance);
        Assert.Equal("LEVEL " + next, ScreenOf(level).screenSettings.LevelNumber!.Text);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Level9Completed_WithThreshold5AndGap3_AsksForAnInterstitial_UnlessSkipped(bool skipped, int asks)
    {
        var level = Level(9);
        Parameter("ftueInterstitialAdThreshold", 5);
        Parameter("interstitialAdGap", 3);
        // The stored level moves on to 10 before the controller is told, so completion is reported
        // while the screen still holds level 9.
        Local.IncrementPlayerLevel();
        level.Controller!.OnCurrentLevelCompleted(skipped);
        // Asking the SDK whether an interstitial is ready is the observable sign that the
        // controller wanted one, whether or not any is loaded.
        Assert.Equal(asks, AdsSdk.Current!.Calls.Count(c => c.Method == nameof(AdsSdk.IsInterstitialReady)));
    }

    [Theory]
    [InlineData("completing the level before it", 5, 6, 7L)]
    [InlineData("opening it", 6, 6, 7L)]
    [InlineData("completing the level before the last", 15, 16, 0L)]
    public void ADamagedLevelFile_IsLoggedAndSkipped(string when, long start, int damaged, long next)
    {
        // The list is zero-based, so level 6 sits at index 5. Its text breaks off after the answer
        // key and cannot be parsed. The swap comes before the level opens because one row opens
        // the damaged level itself.
        Scene.Manifest.ChapterList[0].levelDataFileList[damaged - 1] = new Platform.Engine.Resources.TextResource("level_torn", "{\"id\": " + damaged + ", \"answer\": ");
        var level = Level(start);
        if (when.StartsWith("completing", StringComparison.Ordinal))
        {
            // No stroke has been drawn, so the current counter is 0 and the report must carry 0 to
            // be accepted.
            level.Controller!.OnPredictionCompleted(true, "heart", 0);
            ScreenOf(level).OnNextLevelButtonClicked(false);
            Step(2);
        }

        Assert.Contains(Logs.Lines, l => l.Level == Wevra.Core.WLogger.LogLevel.Error && l.Message == $"Level {damaged} cannot be played: skipped");
        // Zero stands for no playable level left: 16 is the last one, so skipping it leads to the
        // end screen.
        if (next == 0)
        {
            Assert.True(States.Current<EndGameState>());
            return;
        }

        var screen = ScreenOf(Top<DrawingState>());
        Assert.Equal((next, next), (screen.currentLevelData.ID, Local.PlayerData!.CurrentLevelID));
        // Completing a level stops the drawing area taking touches; after the skip it must accept
        // them again.
        Assert.True(screen.screenSettings.DrawingArea!.DrawingAreaImage!.RaycastTarget);
    }

    [Fact]
    public void ADamagedNextLevel_ReachedFromHomeAfterBack_IsSkipped()
    {
        Scene.Manifest.ChapterList[0].levelDataFileList[5] = new Platform.Engine.Resources.TextResource("level_torn", "{\"id\": 6, \"answer\": ");
        // Home lies under the level so that Back has a screen to return to.
        States.Home(null);
        var level = Level(5);
        level.Controller!.OnPredictionCompleted(true, "heart", 0);
        // Leaving before Next is pressed means level 6 is reached by opening from home, a
        // different route from the Next button above.
        ScreenOf(level).OnBackButtonClicked();
        Step(10);

        States.GoToDrawingScreen();
        Step(2);

        Assert.Equal(7, ScreenOf(Top<DrawingState>()).currentLevelData.ID);
    }

    [Fact]
    public void OpeningTheLevelScreenPastTheLastLevel_OpensTheEndScreenInstead()
    {
        // Level 17 is one past the last, and the end screen logs 16, the last level, not the
        // stored 17.
        StartAt(17);
        States.Home(null);
        States.GoToDrawingScreen();
        Step(2);
        Assert.True(States.Current<EndGameState>());
        Assert.Contains("End State|1|end_screen|shown|16|||", CountLines);
    }
}

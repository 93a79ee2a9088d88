using Platform.Ads;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.Flow;

/// <summary>A rewarded advert watched for a hint or an answer gives it, whatever skip came before.</summary>
public class RewardAfterSkipTests : FlowTest
{
    // How the skip before was paid: a balance unit, free below the advert threshold, or asked of an advert none could show.
    [Theory]
    [InlineData("balance", 8, 1)]
    [InlineData("below the threshold", 4, 0)]
    [InlineData("no advert to show", 8, 0)]
    public void AnAdvertWatchedForTheNextLevelsHint_GivesTheHint_NotASkip(string skipPaid, long level, int skipBalance)
    {
        StartAt(level, (skipBalance, 0, 0));
        var state = OpenLevel();
        Step(2);
        var sdk = AdsSdk.Current!;
        var ads = Root.AdManagerValue!;
        sdk.SetShowAnswer(ads.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd);
        Parameter("w2eAdLoadWaitTime", 0);
        if (skipPaid != "no advert to show")
        {
            LoadRewardedAdvert();
        }

        var screen = ScreenOf(state);
        screen.OnSkipButtonClicked();
        Step(5);
        if (skipPaid == "no advert to show")
        {
            // The skip found no advert: the level stays, and the hint is asked of one that loaded since.
            Assert.Equal(level, Local.PlayerData!.CurrentLevelID);
            Assert.IsType<NoAdsPopup>(TopPopup).Hide(true);
            Step(5);
            LoadRewardedAdvert();
        }
        else
        {
            Assert.Equal(level + 1, Local.PlayerData!.CurrentLevelID);
        }

        var hintLevel = Local.PlayerData.CurrentLevelID;
        Assert.Null(TopPopup);
        screen.OnHintButtonClicked();
        Assert.Single(sdk.Calls, c => c.Method == nameof(AdsSdk.ShowRewardedVideo));
        RunFramesUntil(() => TopPopup is HintPopup, maxFrames: 50);

        Assert.Equal(hintLevel, Local.PlayerData.CurrentLevelID);
        Assert.Equal("LEVEL " + hintLevel, screen.screenSettings.LevelNumber!.Text);
        Assert.Contains(CountLines, l => l.StartsWith($"Canvas|1|hint_popup|shown|{hintLevel}||ad|", StringComparison.Ordinal));
        Assert.DoesNotContain(CountLines, l => l.StartsWith("Canvas|1|skip|success|", StringComparison.Ordinal) && l.Contains("|ad|", StringComparison.Ordinal));
        TopPopup!.Hide(true);
        Step(5);
        Assert.Equal(PlayerData.CurrentLevelStateType.HINT_REVEALED, Local.PlayerData.CurrentLevelState);
    }

    // The skip is paid with its unit while the hint's advert plays; the advert's reward is the hint's, on the level
    // the skip led to, and buys no second skip.
    [Fact]
    public void ASkipPaidWhileAHintsAdvertPlays_SkipsOnce_AndTheRewardGivesTheHint()
    {
        StartAt(8, (1, 0, 0));
        var screen = ScreenOf(OpenLevel());
        var sdk = AdsSdk.Current!;
        var ads = Root.AdManagerValue!;
        sdk.SetShowAnswer(ads.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd with { RewardAfterFrames = 5, CloseAfterFrames = 6 });
        Parameter("w2eAdLoadWaitTime", 0);
        LoadRewardedAdvert();

        screen.OnHintButtonClicked();
        Assert.Single(sdk.Calls, c => c.Method == nameof(AdsSdk.ShowRewardedVideo));
        screen.OnSkipButtonClicked();
        Assert.Equal(9, Local.PlayerData!.CurrentLevelID);
        RunFramesUntil(() => TopPopup is HintPopup, maxFrames: 50);
        Step(10);

        Assert.Equal((9L, 0), (Local.PlayerData.CurrentLevelID, Local.PlayerData.CurrencyData!.SkipBalance));
        Assert.Equal(PlayerData.CurrentLevelStateType.HINT_REVEALED, Local.PlayerData.CurrentLevelState);
        Assert.Single(CountLines, l => l.StartsWith("Canvas|1|skip|success|", StringComparison.Ordinal));
        Assert.Contains(CountLines, l => l.StartsWith("Canvas|1|hint_popup|shown|9||ad|", StringComparison.Ordinal));
    }

    // The drawing recognised while the hint's advert plays completes the level: the reward is the hint of the level
    // the player is on then, shown with that level's word; past the last level there is none to give.
    [Theory]
    [InlineData(8L, "zigzag")]
    [InlineData(16L, null)]
    public void ALevelCompletedWhileItsHintsAdvertPlays_TheRewardGivesTheNextLevelsHint_WithItsWord(long level, string? nextWord)
    {
        StartAt(level, (0, 0, 0));
        var state = OpenLevel();
        var screen = ScreenOf(state);
        var sdk = AdsSdk.Current!;
        sdk.SetShowAnswer(Root.AdManagerValue!.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd with { RewardAfterFrames = 5, CloseAfterFrames = 6 });
        Parameter("w2eAdLoadWaitTime", 0);
        LoadRewardedAdvert();

        screen.OnHintButtonClicked();
        Assert.Single(sdk.Calls, c => c.Method == nameof(AdsSdk.ShowRewardedVideo));
        state.Controller!.OnPredictionCompleted(true, screen.currentLevelData.Answer, state.Controller.PenUpCounter);
        RunFramesUntil(() => sdk.Raised.Any(e => e.Kind == AdEventKind.RewardedVideoReceivedReward), maxFrames: 50);
        Step(5);

        Assert.Equal(level + 1, Local.PlayerData!.CurrentLevelID);
        var hint = Popups.ActivePopups.OfType<HintPopup>().SingleOrDefault();
        Assert.Equal(nextWord, hint?.hintText!.Text);
        var given = nextWord is null ? PlayerData.CurrentLevelStateType.NOT_GUESSED : PlayerData.CurrentLevelStateType.HINT_REVEALED;
        Assert.Equal(given, Local.PlayerData.CurrentLevelState);
        Assert.Contains($"\"current_level_state\":{(int)given}", File.ReadAllText(Local.PlayerProgressDataPath), StringComparison.Ordinal);
    }

    // Nothing covers the game while the stand-in plays the advert: the second tap finds none to show.
    [Fact]
    public void ASkipTappedAgainWhileItsAdvertPlays_StillSkipsOnItsReward()
    {
        StartAt(8, (0, 0, 0));
        var screen = ScreenOf(OpenLevel());
        var sdk = AdsSdk.Current!;
        var ads = Root.AdManagerValue!;
        sdk.SetShowAnswer(ads.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd);
        Parameter("w2eAdLoadWaitTime", 0);
        LoadRewardedAdvert();

        screen.OnSkipButtonClicked();
        screen.OnSkipButtonClicked();
        RunFramesUntil(() => Local.PlayerData!.CurrentLevelID == 9, maxFrames: 50);
        Step(10);

        Assert.Equal(9, Local.PlayerData!.CurrentLevelID);
        Assert.Single(CountLines, l => l.StartsWith("Canvas|1|skip|success|8|", StringComparison.Ordinal) && l.Contains("|ad|", StringComparison.Ordinal));
    }
}

using Platform.Ads;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.UI.Popups;
using Wevra.Core.JsonUtil;

namespace Tavrel.Tests.Flow;

/// <summary>
/// A hint, an answer or a skip bought on level 8 (a balance unit or a rewarded advert), the game then stopped with
/// nothing more run (its popup or its advert still up): the data folder holds the purchase given and charged once,
/// and the backup beside it the state from before it, never a unit spent for nothing.
/// </summary>
public class ChargeKeptTests : FlowTest
{
    private const long Level = 8;

    [Theory]
    [InlineData("hint", "balance")]
    [InlineData("hint", "advert")]
    [InlineData("hint", "advert, before its reward")]
    [InlineData("answer", "balance")]
    [InlineData("answer", "advert")]
    [InlineData("skip", "balance")]
    [InlineData("skip", "advert")]
    public void APurchaseStoppedWhileItsPopupOrAdvertShows_IsThereGivenOnTheNextStart_ChargedOnce(string what, string paid)
    {
        var byBalance = paid == "balance";
        var unit = byBalance ? 1 : 0;
        var startState = what == "answer" ? PlayerData.CurrentLevelStateType.HINT_REVEALED : PlayerData.CurrentLevelStateType.NOT_GUESSED;
        StartAt(Level, (unit, unit, unit), (int)startState);
        var screen = ScreenOf(OpenLevel());
        Step(2);
        if (!byBalance)
        {
            // The advert stays up long after its reward (or, before it, long before its reward).
            var rewardAt = paid == "advert" ? 2 : 100_000;
            AdsSdk.Current!.SetShowAnswer(Root.AdManagerValue!.AndroidRewardedVideoAd,
                AdShowAnswer.WatchedToTheEnd with { RewardAfterFrames = rewardAt, CloseAfterFrames = rewardAt + 100_000 });
            Parameter("w2eAdLoadWaitTime", 0);
            LoadRewardedAdvert();
        }

        var given = paid != "advert, before its reward";
        switch (what)
        {
            case "hint":
                screen.OnHintButtonClicked();
                Step(5);
                Assert.Equal(given, TopPopup is HintPopup);
                break;
            case "answer":
                screen.OnAnswerButtonClicked();
                Step(5);
                Assert.True(screen.isAnswerRevealed);
                break;
            default:
                screen.OnSkipButtonClicked();
                Step(5);
                Assert.Equal("LEVEL " + (Level + 1), screen.screenSettings.LevelNumber!.Text);
                break;
        }

        var (level, state) = (what, given) switch
        {
            ("hint", true) => (Level, PlayerData.CurrentLevelStateType.HINT_REVEALED),
            ("answer", _) => (Level, PlayerData.CurrentLevelStateType.ANSWER_REVEALED),
            ("skip", _) => (Level + 1, PlayerData.CurrentLevelStateType.NOT_GUESSED),
            _ => (Level, startState),
        };
        var spent = byBalance ? what : null;
        var stored = new LocalDataManager();
        stored.LoadLocalData();
        Assert.Equal(Expected(level, state, spent, unit), Shown(stored.PlayerData!));
        var backup = Local.PlayerProgressDataPath + LocalDataManager.BackupSuffix;
        if (given)
        {
            Assert.Equal(Expected(Level, startState, null, unit), Shown(Read(backup)));
        }
        else
        {
            Assert.False(File.Exists(backup), "a save was made for an advert not yet watched");
        }

        // The next start reads the folder afresh and opens the level: what was bought shows, and the hint button
        // offers what comes next.
        GameManager.Initialize();
        States.Pop(null, true);
        screen = ScreenOf(OpenLevel());
        Step(2);
        Assert.Equal("LEVEL " + level, screen.screenSettings.LevelNumber!.Text);
        var picture = state == PlayerData.CurrentLevelStateType.NOT_GUESSED ? "Sprites/hint" : "Sprites/answer";
        Assert.Same(PackagedResources.Load<Sprite>(picture), screen.screenSettings.HintButtonObj!.GetComponent<UIImage>()!.Sprite);
        Assert.Equal(state == PlayerData.CurrentLevelStateType.ANSWER_REVEALED, screen.isAnswerRevealed);
    }

    // The level, its state and the balances (skip, hint, answer), one unit less of what was spent.
    private static (long, PlayerData.CurrentLevelStateType, (int, int, int)) Expected(long level, PlayerData.CurrentLevelStateType state, string? spent, int unit)
    {
        int Left(string of) => spent == of ? unit - 1 : unit;
        return (level, state, (Left("skip"), Left("hint"), Left("answer")));
    }

    private static (long, PlayerData.CurrentLevelStateType, (int, int, int)) Shown(PlayerData player)
    {
        var c = player.CurrencyData!;
        return (player.CurrentLevelID, player.CurrentLevelState, (c.SkipBalance, c.HintBalance, c.AnswerBalance));
    }

    private static PlayerData Read(string path) => PlayerData.Parse(new JsonReader(File.ReadAllText(path), 0))!;
}

using System.Numerics;
using Platform.Ads;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;

namespace Tavrel.Tests.Flow;

/// <summary>
/// A stroke belongs to the level it began on: a level that ends while a finger draws (a skip's advert rewarded
/// meanwhile; nothing covers the game while the stand-in plays it) takes nothing of the stroke's rest, and a right
/// drawing whose recognition reports after its level was skipped completes no other level.
/// </summary>
public class StrokeAcrossLevelsTests : FlowTest
{
    private const float Frame = 1f / 60f;

    // How the skip is paid: free below the advert threshold, a balance unit, a rewarded advert.
    [Theory]
    [InlineData("free", 3L)]
    [InlineData("balance", 8L)]
    [InlineData("advert", 8L)]
    public void ARightDrawingRecognisedAfterItsLevelIsSkipped_CompletesNoOtherLevel(string paid, long level)
    {
        StartAt(level, (paid == "balance" ? 1 : 0, 0, 0));
        var state = OpenLevel();
        var screen = ScreenOf(state);
        var controller = state.Controller!;
        if (paid == "advert")
        {
            AdsSdk.Current!.SetShowAnswer(Root.AdManagerValue!.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd);
            Parameter("w2eAdLoadWaitTime", 0);
            LoadRewardedAdvert();
        }

        // The drawing of this level is done and its recognition under way on the worker when the skip comes.
        var answer = screen.currentLevelData.Answer;
        controller.OnStrokeCompleted();
        var counter = controller.PenUpCounter;
        screen.OnSkipButtonClicked();
        RunFramesUntil(() => Local.PlayerData!.CurrentLevelID == level + 1, maxFrames: 50);
        controller.OnPredictionCompleted(true, answer, counter);
        Step(5);

        Assert.Equal(level + 1, Local.PlayerData!.CurrentLevelID);
        Assert.Equal("LEVEL " + (level + 1), screen.screenSettings.LevelNumber!.Text);
        Assert.False(screen.isCurrentScreenChanged, "the next level shows a completion");
        Assert.Contains($"\"current_level\":{level + 1},", File.ReadAllText(Local.PlayerProgressDataPath), StringComparison.Ordinal);
    }

    [Fact]
    public void AStrokeUnderWayWhenASkipsAdvertRewards_DrawsNothingOnTheNextLevel()
    {
        StartAt(8, (0, 0, 0));
        var state = OpenLevel();
        var screen = ScreenOf(state);
        var sdk = AdsSdk.Current!;
        var ads = Root.AdManagerValue!;
        sdk.SetShowAnswer(ads.AndroidRewardedVideoAd, AdShowAnswer.WatchedToTheEnd with { RewardAfterFrames = 30, CloseAfterFrames = 31 });
        Parameter("w2eAdLoadWaitTime", 0);
        LoadRewardedAdvert();
        var strokes = 0;
        state.Controller!.DrawingHandler!.OnStrokeComplete += () => strokes++;
        var centre = screen.DrawingArea!.Owner.GetComponent<UIRectangle>()!.WorldPosition;
        var at = new Vector2(centre.X, centre.Y);

        screen.OnSkipButtonClicked();
        PointerInput.BeginTouch(0, at);
        World.RunFrame(Frame);
        for (var i = 1; Local.PlayerData!.CurrentLevelID == 8; i++)
        {
            Assert.True(i < 200, "the skip's advert never rewarded");
            PointerInput.MoveTouch(0, at + new Vector2(2 * i, i % 7));
            World.RunFrame(Frame);
        }

        var drawnOn8 = CountLines.Count(l => l.StartsWith("Canvas|1|tap_to_draw|", StringComparison.Ordinal));
        for (var i = 0; i < 20; i++)
        {
            PointerInput.MoveTouch(0, at + new Vector2(-3 * i, 40));
            World.RunFrame(Frame);
        }

        PointerInput.EndTouch(0);
        World.RunFrame(Frame);
        Step(90);

        Assert.Equal("LEVEL 9", screen.screenSettings.LevelNumber!.Text);
        Assert.Equal(1, drawnOn8);
        Assert.Equal(0, strokes);
        Assert.False(screen.isDelayBeforePassingToModel, "the stroke's rest is being judged on the next level");
        Assert.False(state.Controller.DrawingHandler.IsCurrentlyPenDown);
    }
}

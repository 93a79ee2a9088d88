/*
 * Checks what the level screen shows: guess messages, badges, popups, the guiding hand and the
 * first-time stages. Open stores the progress, opens the level and returns its screen, after which
 * a test calls screen methods directly or lets time pass with Step, a tenth of a second each.
 * Manifest thresholds are set before opening, because the stage a level starts in depends on them.
 * Tests that go back put the home state underneath first.
 */
using System.Numerics;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;
using Wevra.Core.JsonUtil;

namespace Tavrel.Tests.Flow;

public class DrawingScreenTests : FlowTest
{
    private DrawingScreen Open(long id, (int Skip, int Hint, int Answer)? balances = null)
    {
        StartAt(id, balances);
        var screen = ScreenOf(OpenLevel());
        Step(2);
        return screen;
    }

    /// <summary>
    /// Builds the smallest level the rate prompt test needs, an id with a fixed answer, so level
    /// numbers can be tried without opening each level.
    /// </summary>
    private static LevelData LevelOf(long id) => LevelData.Parse(new JsonReader($"{{\"id\":{id},\"answer\":\"word\"}}", 0))!;

    private Vector2 HandPosition(DrawingScreen screen) => screen.screenSettings.HandImageObj!.GetComponent<UIRectangle>()!.LocalPosition;

    [Fact]
    public void Guesses_RightInCapitals_WrongFromTheTemplatesEachOncePerCycle()
    {
        var screen = Open(5);
        var guess = screen.screenSettings.PredictionText!;
        // The prediction equals the answer, so it is shown in capitals with underscores turned
        // into spaces.
        screen.SetPredictedText("ice_cream", "ice_cream");
        Assert.Equal(("ICE CREAM", 55), (guess.Text, guess.FontSize));

        var seen = new HashSet<string>();
        // There are nine templates. Each wrong guess takes one out of the list, so nine calls must
        // give nine different texts and leave it empty; HashSet.Add returns false on a repeat.
        for (var i = 0; i < 9; i++)
        {
            screen.SetPredictedText("cat", "heart");
            Assert.True(seen.Add(guess.Text), "a message repeated within one cycle: " + guess.Text);
            // Messages over 26 characters drop from size 55 to 40.
            Assert.Equal(guess.Text.Length > 26 ? 40 : 55, guess.FontSize);
        }

        Assert.Contains("Maybe.. cat?", seen);
        Assert.Empty(screen.errorTrimmedList);
        // The tenth wrong guess finds the list empty, refills it with nine and uses one, which
        // leaves eight.
        screen.SetPredictedText("cat", "heart");
        Assert.Equal(8, screen.errorTrimmedList.Count);
        Assert.Equal(40, screenWith(screen, "an_extraordinarily_long_guess").FontSize);
    }

    /// <summary>
    /// Leaves a single template in the list so the next message is predictable. With the
    /// 29-character guess the text is 44 characters long, well over the 26 that still fit at the
    /// larger size.
    /// </summary>
    private static UIText screenWith(DrawingScreen screen, string prediction)
    {
        screen.errorTrimmedList.Clear();
        screen.errorTrimmedList.Add("Could it be.. ___?");
        screen.SetPredictedText(prediction, "heart");
        return screen.screenSettings.PredictionText!;
    }

    /// <summary>
    /// With first level 5 and gap 10 the prompt appears at 5, 15 and 25 within the 26 levels tried.
    /// A gap of 0 turns it off altogether, even at level 5.
    /// </summary>
    [Theory]
    [InlineData(5, 10, "5 15 25")]
    [InlineData(5, 0, "")]
    public void RatePrompt_FollowsLevelsRAndEveryGapAfter(int first, int gap, string expected)
    {
        var screen = Open(5);
        Parameter("ratePopupLevel", first);
        Parameter("recurrenceGap", gap);
        var shown = new List<long>();
        for (long id = 1; id <= 26; id++)
        {
            // The prompt is recognised by the growth of the active popup list, so each one is
            // hidden and given time to go before the next level is tried; a leftover would distort
            // the next count.
            var before = Popups.ActivePopups.Count;
            screen.ShowRatePopup(LevelOf(id));
            Step(1);
            if (Popups.ActivePopups.Count > before)
            {
                shown.Add(id);
                TopPopup!.Hide(true);
                Step(5);
            }
        }

        Assert.Equal(expected, string.Join(" ", shown));
    }

    [Theory]
    [InlineData(8, typeof(LevelCompletionGiftPopup))]
    [InlineData(7, typeof(ConfettiPopup))]
    public void CompletedLevel_ShowsTheGiftOnGiftLevels_ElseTheCelebration(long id, Type popup)
    {
        var screen = Open(id);
        // Calls the completion display directly, without a stroke or a result report, so just the
        // choice of popup and the locking of the controls are under test.
        screen.ShowCurrentLevelCompletedUI(screen.currentLevelData, 0);
        Step(3);
        Assert.IsType(popup, TopPopup);
        Assert.False(screen.screenSettings.HintButtonObj!.ActiveSelf);
        Assert.False(screen.screenSettings.DrawingArea!.DrawingAreaImage!.RaycastTarget);
    }

    [Fact]
    public void TrashWhileARecognitionIsPending_OnlyMarksTheRequest()
    {
        var screen = Open(5);
        screen.screenSettings.PredictionText!.Text = "???";
        // Set by hand to stand in for a stroke waiting out its quiet second. While it is true, a
        // trash click is remembered and the text stays; once it is false, the click clears both
        // the text and the mark.
        screen.isDelayBeforePassingToModel = true;
        screen.OnTrashClicked(false);
        Assert.True(screen.isTrashButtonClicked);
        Assert.Equal("???", screen.screenSettings.PredictionText.Text);

        screen.isDelayBeforePassingToModel = false;
        screen.OnTrashClicked(false);
        Assert.False(screen.isTrashButtonClicked);
        Assert.Equal(string.Empty, screen.screenSettings.PredictionText.Text);
    }

    /// <summary>
    /// The same balance goes to skip and hint, so both buttons must agree. Level 4 is free; level 5
    /// shows the advert badge with balance 0, and the balance instead with 2.
    /// </summary>
    [Theory]
    [InlineData(4, 0, true, false)]
    [InlineData(5, 0, false, true)]
    [InlineData(5, 2, false, false)]
    public void Badges_FreeBelowTheThreshold_AdvertAtItWithNoBalance(long id, int balance, bool free, bool advert)
    {
        var screen = Open(id, (balance, balance, 0));
        Assert.Equal((free, free), (screen.skipButtonFree!.ActiveSelf, screen.hintButtonFree!.ActiveSelf));
        Assert.Equal((advert, advert), (screen.skipButtonAd!.ActiveSelf, screen.hintButtonAd!.ActiveSelf));
        Assert.Equal(balance > 0 && !free, screen.screenSettings.hintBalanceObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(PlayerData.CurrentLevelStateType.NOT_GUESSED, "1")]
    [InlineData(PlayerData.CurrentLevelStateType.HINT_REVEALED, "3")]
    [InlineData(PlayerData.CurrentLevelStateType.ANSWER_REVEALED, "3")]
    public void HintBadge_ShowsTheHintBalance_ThenTheAnswerBalanceOnceTheHintIsOpen(PlayerData.CurrentLevelStateType state, string shown)
    {
        // The hint balance 1 and answer balance 3 differ so the text tells which one is displayed.
        // Level 6 is past the free levels, where the balance badge is hidden.
        StartAt(6, (0, 1, 3), (int)state);
        var screen = ScreenOf(OpenLevel());

        var badge = screen.screenSettings.hintBalanceObj!;
        Assert.True(badge.ActiveSelf);
        Assert.Equal(shown, badge.GetComponentsInChildren<UIText>(true).First().Text);
    }

    [Fact]
    public void TheHandAfterAStroke_IsPlacedAtThePenPosition_FiftyUnitsLower()
    {
        var screen = Open(5);
        var surface = screen.screenSettings.DrawingSurface!;
        // Pen positions are in scaled screen units while the hand is placed in canvas units from
        // the centre. An offset of (10, 20) times the scale comes back as (10, 20), then 50 lower:
        // (10, -30).
        var s = surface.CanvasScaleFactor;
        var centre = new Vector2(surface.Width * 0.5f * s, surface.Height * 0.5f * s);

        Assert.Equal(new Vector2(0f, -50f), screen.GetCorrectedPositionForHandAnimation(centre));
        Assert.Equal(new Vector2(10f, -30f), screen.GetCorrectedPositionForHandAnimation(centre + new Vector2(10f * s, 20f * s)));
    }

    [Fact]
    public void TheHintHand_WaitsFourSeconds_BeforeItShows()
    {
        // With thresholds 2 and 3, level 3 falls in the stage where the hint is open and its hand
        // appears.
        Manifest("handAnimationFtueAppearanceLevelThreshold", 2);
        Manifest("answerImageFtueAppearanceLevelThreshold", 3);
        var hand = Open(3).screenSettings.HandImageObj!;

        // Open has already used two steps, so this reaches 3.5 seconds and the next ten reach 4.5,
        // one on each side of the four-second wait.
        Step(33);
        Assert.False(hand.ActiveSelf);
        Step(10);
        Assert.True(hand.ActiveSelf);
    }

    [Fact]
    public void BackDuringTheCompletionSequence_PopsTheLevel_AndStopsThePendingNextLevel()
    {
        States.Home(null);
        var screen = Open(7);
        screen.ShowCurrentLevelCompletedUI(screen.currentLevelData, 0);
        Step(3);
        // Next starts a delayed change of level, and Back follows before it is due. One second
        // later the old screen must still read LEVEL 7 and no next click may be logged.
        Button(TopPopup!, "NextButton").OnClick.Invoke();
        screen.OnBackButtonClicked();
        Step(10);
        Assert.True(States.Current<GameStateHome>());
        Assert.Equal("LEVEL 7", screen.screenSettings.LevelNumber!.Text);
        Assert.DoesNotContain(CountLines, l => l.StartsWith("Canvas|1|next|click|", StringComparison.Ordinal));
    }

    [Fact]
    public void FirstTimeStages_FollowTheThreeThresholds()
    {
        // The thresholds split the levels: 1 and 2 show the answer, 3 opens the hint, 4 shows an
        // instruction popup, and 5 starts with no help.
        Manifest("handAnimationFtueAppearanceLevelThreshold", 2);
        Manifest("answerImageFtueAppearanceLevelThreshold", 3);
        Manifest("instructionPopupFtueAppearanceLevelThreshold", 4);

        var screen = Open(1);
        Assert.IsType<FTUEPopup>(TopPopup);
        Assert.True(screen.screenSettings.TintLayerObj!.ActiveSelf);
        Assert.False(screen.isAnswerRevealed);
        // On level 1 the answer is held back until the popup is closed; level 2 shows it straight
        // away.
        TopPopup!.Hide(false);
        Step(5);
        Assert.True(screen.isAnswerRevealed);
        Assert.Equal("DRAW circle", screen.screenSettings.PredictionText!.Text);
        Assert.False(screen.screenSettings.TintLayerObj.ActiveSelf);

        // Clearing the state stack makes the following Open start a fresh level screen instead of
        // stacking it on the previous one.
        States.PopAll();
        screen = Open(2);
        Assert.Null(TopPopup);
        Assert.True(screen.screenSettings.AnswerImageObj!.ActiveSelf);
        Assert.Equal(PlayerData.CurrentLevelStateType.ANSWER_REVEALED, Local.PlayerData!.CurrentLevelState);

        States.PopAll();
        screen = Open(3);
        Assert.Equal("Try it on your own!", screen.screenSettings.FTUETextObj!.GetComponent<UIText>()!.Text);
        Assert.Equal(PlayerData.CurrentLevelStateType.HINT_REVEALED, Local.PlayerData!.CurrentLevelState);

        States.PopAll();
        screen = Open(4);
        var instruction = Assert.IsType<FTUEPopup>(TopPopup);
        Assert.Equal("DRAW NOW", instruction.buttonText!.Text);
        instruction.Hide(false);
        Step(5);
        Assert.Equal("Guess and draw", screen.screenSettings.PredictionText!.Text);

        States.PopAll();
        Step(5);
        screen = Open(5);
        Assert.Null(TopPopup);
        Assert.False(screen.screenSettings.AnswerImageObj!.ActiveSelf);
    }

    [Fact]
    public void TheIdleHand_ShowsAfterThreeIdleSeconds_HidesWhileDrawing_AndStaysThroughAWholeMinute()
    {
        Manifest("handAnimationFtueAppearanceLevelThreshold", 2);
        var screen = Open(2);
        var hand = screen.screenSettings.HandImageObj!;
        Step(2);
        Assert.False(hand.ActiveSelf);
        // Counting the steps in Open, 0.4 seconds had passed at the first check and 3.6 have
        // passed now, beyond the three idle seconds.
        Step(32);
        Assert.True(hand.ActiveSelf);

        PointerInput.BeginTouch(0, new Vector2(400, 900));
        Step(1);
        PointerInput.MoveTouch(0, new Vector2(500, 950));
        Step(1);
        Assert.False(hand.ActiveSelf);
        PointerInput.EndTouch(0);
        // Lifting the finger starts the idle time over, and four seconds are enough for the hand
        // to return.
        Step(40);
        Assert.True(hand.ActiveSelf);

        // A whole minute of stillness does not count as none: the hand keeps moving.
        for (var i = 0; i < 600; i++)
        {
            Step(1);
            Assert.True(hand.ActiveSelf, $"the hand is hidden {i / 10f} s into the minute");
        }
    }

    /// <summary>
    /// Finds a button by its object name, inactive ones included. First throws when no name
    /// matches, so a renamed button fails the test at once.
    /// </summary>
    private static UIButton Button(Platform.Engine.EngineComponent owner, string name) =>
        owner.Owner.GetComponentsInChildren<UIButton>(true).First(b => b.Owner.Name == name);
}

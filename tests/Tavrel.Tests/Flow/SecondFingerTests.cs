using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.UI.Popups;

namespace Tavrel.Tests.Flow;

/// <summary>
/// A stroke under way and a second finger's tap on Hint. With multi-touch off, as the game sets it, the second
/// finger is ignored. Where it gets through, the hint popup opens over a level the stroke then completes, and its
/// close reveals nothing on the level after.
/// </summary>
public class SecondFingerTests : FlowTest
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrokeUnderWay_AndASecondFingersTapOnHint_LeaveTheNextLevelsHint(bool multiTouch)
    {
        StartAt(5, (2, 2, 2));
        States.Home(null);
        Step(5);
        var level = OpenLevel();
        Step(6);
        PointerInput.MultiTouchEnabled = multiTouch;
        var screen = ScreenOf(level);
        var middle = Middle(screen.DrawingArea!.Owner);

        PointerInput.BeginTouch(0, middle);
        World.RunFrame(Frame);
        PointerInput.MoveTouch(0, middle + new Vector2(40, 0));
        World.RunFrame(Frame);
        var hint = Middle(screen.screenSettings.HintButtonObj!);
        PointerInput.BeginTouch(1, hint);
        World.RunFrame(Frame);
        PointerInput.EndTouch(1);
        World.RunFrame(Frame);
        PointerInput.MoveTouch(0, middle + new Vector2(80, 10));
        World.RunFrame(Frame);
        PointerInput.EndTouch(0);
        World.RunFrame(Frame);
        var hintShown = Popups.ActivePopups.OfType<HintPopup>().Any();
        // The stroke is right, as the recogniser would report it.
        level.Controller!.OnPredictionCompleted(true, "heart", 1);
        Step(6);
        Assert.Equal(6L, Local.PlayerData!.CurrentLevelID);

        // The popups closed, the hint's first, then the celebration's, which brings the next level.
        for (var i = 0; i < 5 && TopPopup is not null; i++)
        {
            (Popups.ActivePopups.OfType<HintPopup>().FirstOrDefault() ?? TopPopup!).Hide(true);
            Step(30);
        }

        Step(30);
        Assert.Equal(multiTouch, hintShown);
        Assert.Equal((6L, PlayerData.CurrentLevelStateType.NOT_GUESSED), (Local.PlayerData.CurrentLevelID, Local.PlayerData.CurrentLevelState));
        Assert.Equal("LEVEL 6", ScreenOf(Top<DrawingState>()).screenSettings.LevelNumber!.Text);
        Assert.Equal(multiTouch ? 1 : 2, Local.PlayerData.CurrencyData!.HintBalance);
        // The stroke was drawn from the first finger alone: the second drew nothing of it.
        Assert.Single(CountLines, l => l.StartsWith("Canvas|1|tap_to_draw|", StringComparison.Ordinal));
    }

    private static Vector2 Middle(EngineObject owner)
    {
        var centre = owner.GetComponent<UIRectangle>()!.WorldPosition;
        return new Vector2(centre.X, centre.Y);
    }
}

/*
 * Checks how the home, level and end screens stack on one another, and which count lines their
 * buttons write. The tests start through Home, which leaves the home state on top of the stack;
 * they then call a screen's or controller's handler directly, as a press would. Most step a few
 * frames before reading the stack, and that stack is listed from the top down.
 */
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Tests.Flow;

public class HomeAndEndTests : FlowTest
{
    private HomeScreen Home(long level)
    {
        StartAt(level);
        States.Home(null);
        Step(5);
        return (HomeScreen)Top<GameStateHome>().View!;
    }

    /// <summary>
    /// Levels 16 and 17 lie on either side of the last level: at 16 there is still a drawing to
    /// play, while at 17 all sixteen are done.
    /// </summary>
    [Theory]
    [InlineData(16, typeof(DrawingState))]
    [InlineData(17, typeof(EndGameState))]
    public void Play_OpensTheLastLevel_OrTheEndScreenOnceEveryLevelIsDone(long level, Type top)
    {
        Home(level).OnSoloGameButtonClicked();
        Step(2);
        Assert.IsType(top, States.Peek());
    }

    [Fact]
    public void LevelScreen_PastTheLastLevel_OpensTheEndScreenOnly()
    {
        Home(17);
        // Counted before the call, so that a level screen built and left behind shows up as a
        // difference even when its state is no longer stacked.
        var screens = Platform.Engine.EngineObject.FindComponents<DrawingScreen>().Count;
        States.GoToDrawingScreen();
        Step(5);

        Assert.Equal(new[] { typeof(EndGameState), typeof(GameStateHome) }, States.States.Select(s => s.GetType()));
        Assert.Equal(screens, Platform.Engine.EngineObject.FindComponents<DrawingScreen>().Count);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains(nameof(DrawingState), StringComparison.Ordinal));
    }

    [Fact]
    public void TwoQuickPresses_CountTwice_ButStackOneLevelScreen()
    {
        var home = Home(3);
        // No frame runs between the presses, so the second arrives before any frame has followed
        // the first.
        home.OnSoloGameButtonClicked();
        home.OnSoloGameButtonClicked();
        Step(2);
        Assert.Equal(2, CountLines.Count(l => l == "Homescreen|1|play|click||||"));
        Assert.Equal(new[] { typeof(DrawingState), typeof(GameStateHome) }, States.States.Select(s => s.GetType()));
    }

    [Fact]
    public void ReturningFromTheLevelScreen_ReopensHome_WithoutANewSurfacedCount()
    {
        var home = Home(3);
        home.OnSoloGameButtonClicked();
        Step(5);
        Assert.False(home.Owner.ActiveSelf);
        ScreenOf(Top<DrawingState>()).OnBackButtonClicked();
        Step(5);
        Assert.True(home.Owner.ActiveSelf);
        // The first opening wrote this line; a second one would mean that coming back was counted
        // as a new visit.
        Assert.Single(CountLines, l => l == "Homescreen|1|surfaced|||||");
    }

    [Fact]
    public void PlayWhileTheEndScreenIsOnTop_ChangesNothing_AndSettingsShowsItsPopup()
    {
        var home = Home(17);
        home.OnSoloGameButtonClicked();
        Step(2);
        var controller = Top<EndGameState>().Controller!;
        // Home lies under the end screen here, so it is looked up by type instead of with Top.
        States.States.OfType<GameStateHome>().Single().Controller!.HandleStartGame();
        Assert.Equal(2, States.States.Count);
        Assert.Single(CountLines, l => l.StartsWith("End State|", StringComparison.Ordinal));
        controller.Dispose();
        // The second call must do no harm: an exception here would fail the test.
        controller.Dispose();

        home.OnSettingsButtonClicked();
        Step(2);
        Assert.IsType<SettingsPopup>(TopPopup);
        Assert.Contains("Homescreen|1|settings|click||||", CountLines);
    }
}

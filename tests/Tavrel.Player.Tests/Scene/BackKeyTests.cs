/*
 * Brings the game to home or a level, then taps Escape or invokes a popup's own buttons. The
 * outcome is read from the top popup, the collected engine warnings and the application's quit
 * flag, after a few frames have been stepped.
 */
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.Tests.Flow;

namespace Tavrel.Player.Tests.Scene;

/// <summary>The back key in the player's scene: its screen manager closes the top popup that allows it, and home asks to quit.</summary>
public class BackKeyTests : FlowTest
{
    [Theory]
    [InlineData("home", null, "quit_game")]
    [InlineData("home", "settings", null)]
    [InlineData("level", "hint", null)]
    [InlineData("level", null, null)]
    public void TheBackKey_ClosesTheTopPopup_OrOnHomeAsksToQuit(string screen, string? popup, string? shownAfter)
    {
        StartAt(3);
        States.Home(null);
        Step(3);
        if (screen == "level") OpenLevel();
        if (popup is not null)
        {
            Popups.Show(popup, popup == "hint" ? ["circle", "free"] : null, null);
            Step(5);
        }

        KeyInput.TapKey(KeyCode.Escape);
        Step(5);

        // The popup is known by its object's name without the prefix, so "Popup_quit_game"
        // compares as "quit_game"; with no popup open the whole chain yields null, as the settings
        // and hint rows expect.
        Assert.Equal(shownAfter, TopPopup?.Owner.Name.Replace("Popup_", string.Empty, StringComparison.Ordinal));
        // On a bare level null alone would not tell a handled key from a lost one, so the warning
        // shows that the key reached the screen controller.
        if (screen == "level" && popup is null)
        {
            Assert.Contains("[ScreenController] There is no screen on the back stack to go back to.", EngineWarnings);
        }
    }

    [Fact]
    public void TheQuitPromptsQuit_EndsTheApplication_AndCancelOnlyClosesIt()
    {
        StartAt(3);
        States.Home(null);
        Step(3);
        Popups.Show("quit_game", null, null);
        Step(5);

        Press("CloseButton");
        Assert.Null(TopPopup);
        Assert.False(World.App.QuitRequested);

        Popups.Show("quit_game", null, null);
        Step(5);
        Press("QuitButton");
        Assert.True(World.App.QuitRequested);
    }

    /// <summary>
    /// Needs an open popup holding exactly one button of that name, or Single throws; the steps let
    /// the click take effect before the caller asserts.
    /// </summary>
    private void Press(string name)
    {
        var button = TopPopup!.Owner.GetComponentsInChildren<UIButton>(false).Single(b => b.Owner.Name == name);
        button.OnClick.Invoke();
        Step(5);
    }
}

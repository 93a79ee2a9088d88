/*
 * Checks moving between screens and how the Escape and B keys are shared between popups and
 * screens. The constructor builds three screens, a quit prompt, one other popup and the two
 * managers, then records the manager's events in a list. Keys are tapped through KeyInput and take
 * effect only when Step runs a frame. Escape goes to an open popup first, then to the back stack,
 * and on the home screen it opens the quit prompt. It acts only once the thing on top has been on
 * show for the guard time, so most Escape tests wait for that first.
 */
using Platform.Engine;
using Platform.Engine.Input;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Tests.UI;

public class ScreenManagerTests : UIWorldTest
{
    private readonly Popup quit;
    private readonly Popup other;
    private readonly PopupManager popups;
    private readonly ScreenManager screens;
    private readonly List<string> events = new();

    public ScreenManagerTests()
    {
        quit = PopupFixture.Make<Popup>("quit");
        other = PopupFixture.Make<Popup>("other");
        // The prompt is registered under "quit_game", the id shown when Escape is pressed on the
        // home screen; another id would leave those tests without a popup.
        popups = PopupFixture.Manager(("quit_game", quit), ("other", other));
        var obj = new EngineObject("ScreenManager");
        // The object stays inactive while the screens are added, so they are all in the list when
        // the manager wakes and sets them up.
        obj.SetActive(false);
        screens = obj.AddComponent<ScreenManager>();
        foreach (var id in new[] { "main_screen", "levels", "shop" })
        {
            var screenObject = new EngineObject(id);
            screenObject.AddComponent<Platform.Engine.UI.UIRectangle>();
            screens.screens.Add(screenObject.AddComponent<Screen>());
            screens.screens[^1].id = id;
        }

        obj.SetActive(true);
        // The handlers are attached after activation, so the list holds only events from the
        // tests' own calls.
        screens.OnSwitchingScreens += (from, to) => events.Add(from + ">" + to);
        screens.OnShowingScreen += id => events.Add("show " + id);
    }

    [Fact]
    public void WhenCreated_EveryScreenIsHiddenWithACanvasGroup()
    {
        Assert.All(screens.screens, s => Assert.False(s.Owner.ActiveSelf));
        // The screens were made with a rectangle only, so the canvas group is added by the code
        // under test.
        Assert.All(screens.screens, s => Assert.NotNull(s.Owner.GetComponent<Platform.Engine.UI.UICanvasGroup>()));
        Assert.Equal(string.Empty, screens.CurrentScreenId);
    }

    [Fact]
    public void Show_SwitchesAndStacks_BackReturns_AndHomeClearsTheStack()
    {
        screens.Show("main_screen");
        screens.Show("levels");
        screens.Show("shop");
        // The stack holds the ids that were left, the newest last, and not the current one.
        Assert.Equal(new[] { "main_screen", "levels" }, screens.backStack);
        // The first Show has no screen to leave, so it raises no switching event. After that,
        // switching comes before showing.
        Assert.Equal(new[] { "show main_screen", "main_screen>levels", "show levels", "levels>shop", "show shop" }, events);

        screens.Back();
        Assert.Equal("levels", screens.CurrentScreenId);
        // Going back takes "levels" off the stack and does not push "shop"; otherwise Back would
        // swap between the two for ever.
        Assert.Equal(new[] { "main_screen" }, screens.backStack);
        Assert.True(screens.GetScreenById("levels")!.Owner.ActiveSelf);
        Assert.False(screens.GetScreenById("shop")!.Owner.ActiveSelf);

        screens.Show("shop");
        screens.Home();
        Assert.Equal("main_screen", screens.CurrentScreenId);
        Assert.Empty(screens.backStack);
    }

    [Fact]
    public void ShowOfTheCurrentId_DoesNothing_AndAnUnknownIdLogsAndKeepsTheCurrent()
    {
        screens.Show("levels");
        // The events of the first Show are cleared, so the empty list below speaks only of the
        // repeated and the unknown id.
        events.Clear();
        screens.Show("levels");
        screens.Show("nowhere");

        Assert.Empty(events);
        Assert.Equal("levels", screens.CurrentScreenId);
        Assert.Contains("[ScreenTransitionController] No Screen exists with the id nowhere", EngineErrors);
        Assert.Contains("[ScreenController] Could not find screen with the given screenId: nowhere", EngineErrors);
    }

    [Fact]
    public void BackWithAnEmptyStack_OnlyWarns()
    {
        screens.Show("levels");
        screens.Back();

        Assert.Equal("levels", screens.CurrentScreenId);
        // A warning is the whole effect: the current screen stays, even though it is not the home
        // screen.
        Assert.Contains("[ScreenController] There is no screen on the back stack to go back to.", EngineWarnings);
    }

    [Fact]
    public void Escape_WithAnOpenPopup_ClosesOnlyThePopup()
    {
        screens.Show("main_screen");
        screens.Show("levels");
        popups.Show("other");
        OnShowForTheGuard();
        KeyInput.TapKey(KeyCode.Escape);
        Step(1);

        Assert.Equal(Popup.State.Hidding, other.CurrentState);
        // With "main_screen" on the stack, a key that also reached the screens would have gone
        // back to it.
        Assert.Equal("levels", screens.CurrentScreenId);
    }

    [Fact]
    public void Escape_OnTheHomeScreen_AsksToQuit_ElsewhereGoesBack()
    {
        screens.Show("main_screen");
        screens.Show("levels");
        OnShowForTheGuard();
        KeyInput.TapKey(KeyCode.Escape);
        Step(2);
        Assert.Equal("main_screen", screens.CurrentScreenId);
        Assert.Empty(popups.ActivePopups);

        // Going back has put the home screen on show again, so its guard time starts over and has
        // to pass before the next key counts.
        OnShowForTheGuard();
        KeyInput.TapKey(KeyCode.Escape);
        Step(1);
        Assert.Same(quit, Assert.Single(popups.ActivePopups));
    }

    [Fact]
    public void TheBKey_GoesBack()
    {
        screens.Show("main_screen");
        screens.Show("shop");
        // No guard wait comes before this key, unlike the Escape tests: B goes back on a screen
        // shown a moment ago.
        KeyInput.TapKey(KeyCode.B);
        Step(1);

        Assert.Equal("main_screen", screens.CurrentScreenId);
    }

    // The key is a press on what is on top: it acts once that has been on show for a button's guard time, judged by
    // when the key went down, and a popup under one that closed is on show only once the closing one has faded out.
    [Theory]
    [InlineData("shown for the guard", true)]
    [InlineData("shown a moment ago", false)]
    [InlineData("pressed before it showed, taken after the guard", false)]
    [InlineData("uncovered for the guard", true)]
    [InlineData("uncovered by a close over the guard ago, still fading", false)]
    [InlineData("uncovered a moment ago", false)]
    public void Escape_ClosesThePopupOnTop_OnlyOnceItHasBeenOnShowForTheGuard(string when, bool closes)
    {
        screens.Show("levels");
        popups.Show("other");
        // Read right after Show with no frame between; 0.05 seconds less puts the key press before
        // the popup appeared, even though it is handled much later.
        var pressedAt = World.Clock.RealTimeSinceStart;
        if (when.StartsWith("uncovered", StringComparison.Ordinal))
        {
            OnShowForTheGuard();
            popups.Show("quit_game");
            if (when.Contains("fading", StringComparison.Ordinal))
            {
                // Set only once the prompt is up, so it lengthens the closing fade and not the
                // opening one.
                quit.animDuration = 1f;
            }

            OnShowForTheGuard();
            popups.CloseActivePopup(true);
            // At 0.1 seconds a step, 3 steps barely outlast the 0.2 second fade, 5 are half of the
            // 1 second fade, and 7 leave about half a second after the short one.
            Step(when == "uncovered a moment ago" ? 3 : when.Contains("fading", StringComparison.Ordinal) ? 5 : 7);
        }
        else if (when != "shown a moment ago")
        {
            OnShowForTheGuard();
        }

        KeyInput.TapKey(KeyCode.Escape, when.StartsWith("pressed before", StringComparison.Ordinal) ? pressedAt - 0.05f : null);
        Step(1);

        // Comparing with the expected flag covers both outcomes: the popup is closing when the key
        // should count, and still open when it should not.
        Assert.Equal(closes, other.CurrentState == Popup.State.Hidding);
        Assert.Equal("levels", screens.CurrentScreenId);
    }

    // Twice, on the home screen: the first asks to quit; the second, before the prompt was on show for the guard
    // time, leaves it up, as it would a screen shown a moment ago.
    [Fact]
    public void Escape_OnAScreenShownAMomentAgo_DoesNothing_AndTwiceAsksToQuitOnce()
    {
        screens.Show("main_screen");
        // No step has run since Show, so the screen has had no time on show and the key is
        // dropped, not kept for later.
        KeyInput.TapKey(KeyCode.Escape);
        Step(2);
        Assert.Empty(popups.ActivePopups);

        OnShowForTheGuard();
        KeyInput.TapKey(KeyCode.Escape);
        Step(3);
        KeyInput.TapKey(KeyCode.Escape);
        Step(2);

        Assert.Same(quit, Assert.Single(popups.ActivePopups));
        // A single active popup is not enough on its own; the state shows that the second key did
        // not start closing the prompt.
        Assert.NotEqual(Popup.State.Hidding, quit.CurrentState);
    }

    /// <summary>
    /// Turns the guard time into steps of 0.1 seconds, rounded up, with one more so that the wait
    /// ends past the limit and not on it. A guard of 0.25 seconds would give 3 + 1 = 4 steps.
    /// </summary>
    private void OnShowForTheGuard() => Step((int)MathF.Ceiling(Platform.Engine.UI.UIButton.ShowGuard / 0.1f) + 1);
}

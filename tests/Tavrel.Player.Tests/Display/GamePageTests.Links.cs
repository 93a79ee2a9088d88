using Microsoft.Playwright;
using Platform.Engine;

namespace Tavrel.Player.Tests.Display;

public partial class GamePageTests
{
    // A link's page covers the game; coming back to the game's tab is the app coming back to the front, which
    // re-arms the settings' links in the same showing.
    [Fact(Timeout = 120_000)]
    public async Task APrivacyLink_OpensAgain_OnceThePagesTabWasHiddenAndShown()
    {
        var game = new PlayedGame();
        var host = await DisplayHost.StartAsync(game);
        try
        {
            await using var opened = await OpenedPage.OpenAsync(host);
            var (context, page, canvas) = (opened.Context, opened.Page, opened.Canvas);
            await PressUntilALevelIsUp(page, host, canvas);
            await Tap(page, canvas, (await WaitFor(host, () => Pressable("BackButton")))!.Value);
            await Tap(page, canvas, (await WaitFor(host, () => Pressable("SettingsButton")))!.Value);
            var privacy = (await WaitFor(host, () => Pressable("PrivacyButton")))!.Value;
            await context.RunAndWaitForPageAsync(() => Tap(page, canvas, privacy));
            await SetTabHidden(page, true);
            Assert.True(await WaitFor(host, () => EngineWorld.Current!.IsPaused && !EngineWorld.Current.IsFocused), "the game did not go to the background");
            await SetTabHidden(page, false);
            Assert.True(await WaitFor(host, () => !EngineWorld.Current!.IsPaused && EngineWorld.Current.IsFocused), "the game did not come back to the front");

            var second = await context.RunAndWaitForPageAsync(() => Tap(page, canvas, privacy));
            Assert.Equal("https://tavrel.example/privacy-policy", second.Url);
            var steps = await Steps(page);
            Assert.Contains("  every page is hidden: the game goes to the background\n", steps);
            Assert.Contains("  the page is shown again: the game comes back to the front\n", steps);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    // Headless Chromium shows every tab, whatever is in front or minimised: the tab's state is set as the browser
    // would set it, and the browser's own event raised.
    private static Task SetTabHidden(IPage page, bool hidden) => page.EvaluateAsync("""
        hidden => {
          Object.defineProperty(document, 'hidden', { configurable: true, get: () => hidden });
          Object.defineProperty(document, 'visibilityState', { configurable: true, get: () => hidden ? 'hidden' : 'visible' });
          document.dispatchEvent(new Event('visibilitychange'));
        }
        """, hidden);
}

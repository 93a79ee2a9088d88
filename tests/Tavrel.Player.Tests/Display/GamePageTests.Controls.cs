using Microsoft.Playwright;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Popups;
using Tavrel.UI.Views;

namespace Tavrel.Player.Tests.Display;

public partial class GamePageTests
{
    [Fact(Timeout = 90_000)]
    public async Task ThePagesBackKey_AndTheSettingsLinks_WorkAsOnAPhone()
    {
        var game = new PlayedGame();
        var host = await DisplayHost.StartAsync(game);
        try
        {
            await using var opened = await OpenedPage.OpenAsync(host);
            var (context, page, canvas) = (opened.Context, opened.Page, opened.Canvas);
            // Sound starts with the first press, as browsers require: the music first asked for at start-up too.
            Assert.Equal("locked", await page.EvaluateAsync<string>("() => window.tavrel.audio"));
            await PressUntilALevelIsUp(page, host, canvas);
            await page.WaitForFunctionAsync("() => window.tavrel.audio === 'running' && window.tavrel.sounds.includes('background_music')", null, Waiting(Patience));

            // The level's own back button leads home; there the page's Back asks to quit, and Escape cancels it.
            await Tap(page, canvas, (await WaitFor(host, () => Pressable("BackButton")))!.Value);
            await Tap(page, canvas, (await WaitFor(host, () => Pressable("SettingsButton")))!.Value);
            Assert.Equal("Popup_settings", await WaitFor(host, () => TopPopupName()));
            await WaitFor(host, BackTaken);
            await page.Keyboard.PressAsync("Escape");
            Assert.True(await WaitFor(host, () => TopPopupName() is null ? "closed" : null) is not null, "Escape left the settings up");
            await WaitFor(host, BackTaken);
            await page.ClickAsync("#back");
            Assert.Equal("Popup_quit_game", await WaitFor(host, () => TopPopupName()));
            await WaitFor(host, BackTaken);
            await page.Keyboard.PressAsync("Escape");
            Assert.NotNull(await WaitFor(host, () => TopPopupName() is null ? "closed" : null));

            await Tap(page, canvas, (await WaitFor(host, () => Pressable("SettingsButton")))!.Value);
            var privacy = (await WaitFor(host, () => Pressable("PrivacyButton")))!.Value;
            var tab = await context.RunAndWaitForPageAsync(() => Tap(page, canvas, privacy));
            Assert.Equal("https://tavrel.example/privacy-policy", tab.Url);
            await Tap(page, canvas, (await WaitFor(host, () => Pressable("SupportButton")))!.Value);
            await page.WaitForFunctionAsync("() => window.tavrel.opened.length === 2", null, Waiting(Patience));

            // The Sound switch off: the buttons' clicks are asked for but heard no more.
            await TapAndHear(page, canvas, (await WaitFor(host, () => Pressable("SoundToggle")))!.Value);
            var clicks = await Clicks(page);
            Assert.True(clicks > 0, "no button click was heard");
            await TapAndHear(page, canvas, (await WaitFor(host, () => Pressable("TermsButton")))!.Value);
            Assert.Equal(clicks, await Clicks(page));

            var steps = await Steps(page);
            Assert.Contains("  opening https://tavrel.example/privacy-policy\n", steps);
            Assert.Contains("  opening mailto:help@tavrel.example?subject=", steps);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    // Level 4's celebration is made before level 5's rate prompt (the local backend's variant): after level 5 both
    // are up, the celebration shown last.
    [Fact(Timeout = 240_000)]
    public async Task AfterTheLevelWithTheRatePrompt_BackClosesThePopupDrawnOnTop()
    {
        var game = new PlayedGame(startLevel: 4);
        var host = await DisplayHost.StartAsync(game);
        try
        {
            await using var opened = await OpenedPage.OpenAsync(host);
            var (page, canvas) = (opened.Page, opened.Canvas);
            foreach (var level in new[] { 4, 5 })
            {
                var word = await PressUntilALevelIsUp(page, host, canvas, level);
                Assert.EndsWith(": right", (await DrawUntilRight(page, host, canvas, game, word)).Guess);
            }

            var both = await WaitFor(host, () => OpenPopups() is ["Popup_rate", "Popup_confetti"] ? "both" : null);
            Assert.True(both is not null, string.Join(", ", await host.OnMainThread(OpenPopups)) + "; the page said:\n" + await Steps(page));
            Assert.Equal("Popup_confetti", await host.OnMainThread(DrawnOnTop));
            await WaitFor(host, BackTaken);
            // Back twice: the second comes before the rate prompt was seen, and leaves it up.
            await page.ClickAsync("#back");
            await page.ClickAsync("#back");
            var sent = await page.EvaluateAsync<int>("() => window.tavrel.sent");
            Assert.NotNull(await WaitFor(host, () => host.Server.Input.LastAppliedBy(1) >= sent ? "applied" : null));

            // The celebration goes; the rate prompt stays, on top as drawn and as the back key sees it.
            Assert.NotNull(await WaitFor(host, () => OpenPopups() is ["Popup_rate"] && PopupManager.Instance!.ActivePopups[0].CurrentState != Popup.State.Hidding ? "rate" : null));
            Assert.Equal("Popup_rate", await host.OnMainThread(DrawnOnTop));
            await WaitFor(host, BackTaken);
            Assert.Equal(new[] { "Popup_rate" }, await host.OnMainThread(OpenPopups));
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    // Engine thread: whether the back key pressed now acts on what is on top (on show for a button's guard time).
    private static string? BackTaken() => ScreenManager.Instance is { TakesBackKey: true } ? "taken" : null;

    // Engine thread: the open popups, bottom first, as the back key closes them from the end.
    private static string[] OpenPopups() => PopupManager.Instance?.ActivePopups.Select(p => p.Owner.Name).ToArray() ?? [];

    // Engine thread: the open popup drawn over the others (what a press at the screen's middle reaches).
    private static string? DrawnOnTop()
    {
        var screen = EngineWorld.Current!.Screen;
        var open = PopupManager.Instance?.ActivePopups ?? [];
        var drawn = open.Where(p => p.Owner.Parent is not null).OrderBy(p => p.Owner.GetSiblingIndex()).LastOrDefault();
        var hit = UIPointerEvents.HitTest(new System.Numerics.Vector2(screen.Width / 2f, screen.Height / 2f))?.Owner.GetComponentInParents<Popup>();
        return hit is not null && open.Contains(hit) ? hit.Owner.Name : drawn?.Owner.Name;
    }

    // Taps, then waits until the page was asked for the sound the tap makes.
    private static async Task TapAndHear(IPage page, PageCanvas canvas, System.Numerics.Vector2 at)
    {
        var asked = await page.EvaluateAsync<int>("() => window.tavrel.asked");
        await Tap(page, canvas, at);
        await page.WaitForFunctionAsync("asked => window.tavrel.asked > asked", asked, Waiting(Patience));
    }

    private static Task<int> Clicks(IPage page) => page.EvaluateAsync<int>("() => window.tavrel.sounds.filter(s => s === 'button_click').length");

    // Engine thread: the object name of the popup on top, or none.
    private static string? TopPopupName() =>
        PopupManager.Instance?.ActivePopups is { Count: > 0 } popups ? popups[^1].Owner.Name : null;
}

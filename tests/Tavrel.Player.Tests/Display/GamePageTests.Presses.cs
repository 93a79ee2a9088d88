using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Tavrel.Core;

namespace Tavrel.Player.Tests.Display;

public partial class GamePageTests
{
    // A double click's second tap comes while the next level is only just up: it must not skip that level too. A
    // tap made once the level has been up a while is the person's own and skips it.
    [Fact(Timeout = 150_000)]
    public async Task ADoubleTapOnSkip_SkipsOneLevel_AndALaterTapSkipsTheNext()
    {
        var game = new PlayedGame(startLevel: 4);
        var host = await DisplayHost.StartAsync(game);
        try
        {
            await using var opened = await OpenedPage.OpenAsync(host);
            var (page, canvas) = (opened.Page, opened.Canvas);
            await PressUntilALevelIsUp(page, host, canvas, 4);

            var (x, y) = canvas.FromBottom((await WaitFor(host, () => Pressable("SkipButton")))!.Value);
            await page.Mouse.DblClickAsync(x, y);
            // Both taps have reached the game once its only page's last message is applied (a tap that does nothing
            // gets no frame to say so); the next level is said a frame after it came.
            var sent = await page.EvaluateAsync<int>("() => window.tavrel.sent");
            Assert.NotNull(await WaitFor(host, () => host.Server.Input.LastAppliedBy(1) >= sent ? "applied" : null));
            await page.WaitForFunctionAsync("() => /^level (?!4 )/m.test(document.getElementById('steps').textContent)", null, Waiting(Patience));
            Assert.Equal(5, await host.OnMainThread(() => LocalDataManager.Instance?.PlayerData?.CurrentLevelID));

            (x, y) = canvas.FromBottom((await WaitFor(host, () => Pressable("SkipButton")))!.Value);
            await page.Mouse.ClickAsync(x, y);
            await PressUntilALevelIsUp(page, host, canvas, 6);
            var steps = await Steps(page);
            Assert.Equal(new[] { "4", "5", "6" }, LevelLine().Matches(steps).Select(m => m.Groups[1].Value));
            Assert.Equal(new[] { "4", "5" }, Regex.Matches(steps, "^  skipped level (\\d+)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value));
        }
        finally
        {
            await host.DisposeAsync();
        }
    }
}

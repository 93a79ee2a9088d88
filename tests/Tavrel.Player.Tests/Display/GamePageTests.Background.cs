using System.Numerics;
using Microsoft.Playwright;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.UI.PLXGame;

namespace Tavrel.Player.Tests.Display;

public partial class GamePageTests
{
    // The tab hidden mid-stroke is the app sent to the background: the stroke ends there, as a phone cancels the
    // touch, and the pointer moving on once the tab is back draws nothing of it.
    [Fact(Timeout = 120_000)]
    public async Task AStrokeUnderWay_EndsWhenTheTabIsHidden_AndItsMovesOnComingBackDrawNothing()
    {
        var game = new PlayedGame(startLevel: 4);
        var host = await DisplayHost.StartAsync(game);
        try
        {
            await using var opened = await OpenedPage.OpenAsync(host);
            var (page, canvas) = (opened.Page, opened.Canvas);
            await PressUntilALevelIsUp(page, host, canvas, 4);
            var (x, y) = canvas.FromBottom((await WaitFor(host, CanvasMiddle))!.Value);
            await page.Mouse.MoveAsync(x, y);
            await page.Mouse.DownAsync();
            await page.Mouse.MoveAsync(x + 40, y + 10, new MouseMoveOptions { Steps = 4 });
            Assert.True(await WaitFor(host, () => PointerInput.TouchCount == 1), "the stroke never reached the game");

            await SetTabHidden(page, true);
            Assert.True(await WaitFor(host, () => PointerInput.TouchCount == 0 && EngineWorld.Current!.IsPaused), "the stroke was held down in the background");
            await SetTabHidden(page, false);
            Assert.True(await WaitFor(host, () => !EngineWorld.Current!.IsPaused), "the game did not come back to the front");
            var sent = await page.EvaluateAsync<int>("() => window.tavrel.sent");
            await page.Mouse.MoveAsync(x + 80, y + 40, new MouseMoveOptions { Steps = 4 });
            await page.Mouse.UpAsync();

            Assert.Equal(sent, await page.EvaluateAsync<int>("() => window.tavrel.sent"));
            Assert.Equal(0, await host.OnMainThread(() => PointerInput.TouchCount));
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    // Engine thread: the middle of the level's canvas once a stroke there would draw, from the bottom left.
    private static Vector2? CanvasMiddle()
    {
        foreach (var area in EngineObject.FindComponents<DrawingArea>())
        {
            var corners = area.Owner.GetComponent<UIRectangle>()!.WorldCorners();
            var middle = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
            if (TakesStrokes(middle)) return middle;
        }

        return null;
    }
}

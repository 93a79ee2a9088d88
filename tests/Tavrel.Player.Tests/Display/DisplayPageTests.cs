using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

/// <summary>The page in the system's headless Chromium: the picture arrives, the pointer reaches the engine.</summary>
[Collection(DisplayCollection.Name)]
public class DisplayPageTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task ThePage_ShowsTheFirstFrame_AndAClickOnTheButtonReachesTheEngine()
    {
        await using var host = await DisplayHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });

        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        Assert.Equal(new[] { ButtonScreen.Width, ButtonScreen.Height }, await page.EvaluateAsync<int[]>("() => [window.tavrel.width, window.tavrel.height]"));
        Assert.Equal(new[] { 230, 230, 230 }, await Pixel(page, 10, 10), PixelComparer.Instance);

        var (x, y) = (await PageCanvas.OfAsync(page)).FromTop(ButtonScreen.ButtonCentre);
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(x + 2, y + 1);
        await page.Mouse.UpAsync();

        await page.WaitForFunctionAsync("() => document.getElementById('steps').textContent.includes('Clicked 1')", null,
            new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        // The frame that carries the last input shows the button's new colour (beside the pointer's marker).
        await page.WaitForFunctionAsync("() => window.tavrel.lastInput >= window.tavrel.sent", null,
            new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        await page.WaitForFunctionAsync(
            "([x, y]) => { const p = document.getElementById('screen').getContext('2d').getImageData(x, y, 1, 1).data; return p[0] > 180 && p[2] < 100; }",
            new[] { (int)ButtonScreen.ButtonCentre.X + 40, (int)ButtonScreen.ButtonCentre.Y },
            new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        Assert.Contains("Tavrel", await page.TitleAsync());
    }

    private static Task<int[]> Pixel(IPage page, int x, int y) =>
        page.EvaluateAsync<int[]>(
            "([x, y]) => Array.from(document.getElementById('screen').getContext('2d').getImageData(x, y, 1, 1).data.slice(0, 3))",
            new[] { x, y });

    private sealed class PixelComparer : IEqualityComparer<int>
    {
        public static readonly PixelComparer Instance = new();

        // JPEG moves a channel by a few levels.
        public bool Equals(int a, int b) => Math.Abs(a - b) <= 6;

        public int GetHashCode(int value) => 0;
    }
}

using Microsoft.Playwright;
using Tavrel.Player.Display;
using Xunit.Abstractions;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// Measures, on a 1080 x 1920 screen, the time from a pointer message leaving the page to the painting of the
/// frame that shows it (decoded, drawn, at the next animation frame), and the longest render; and each input's way
/// hop by hop, from the pen's event on the page through the player's frame to the page's paint. Reports the figures;
/// correctness never hangs on them.
/// </summary>
[Collection(DisplayCollection.Name)]
public class DisplayLatencyTests(ITestOutputHelper output)
{
    [Fact]
    public async Task EveryMove_IsAnsweredByAFrameThatCarriesIt()
    {
        DisplayHost host = await DisplayHost.StartAsync(1080, 1920);
        var trace = host.Server.Trace = new DisplayTrace();
        double[] latencies;
        PageFigures.PageHops[] pageHops;
        try
        {
            using var playwright = await Playwright.CreateAsync();
            await using var browser = await SystemChromium.LaunchAsync(playwright);
            var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 1000 } });
            await page.GotoAsync(host.Server.Url.ToString());
            var wait = new PageWaitForFunctionOptions { Timeout = 60000 };
            await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, wait);
            var box = (await page.Locator("#screen").BoundingBoxAsync())!;
            await page.Mouse.MoveAsync(box.X + 100, box.Y + 100);
            await page.Mouse.DownAsync();
            for (var i = 1; i <= 40; i++)
            {
                await page.Mouse.MoveAsync(box.X + 100 + i * 5, box.Y + 100 + i * 3);
                await page.WaitForFunctionAsync("() => window.tavrel.lastInput >= window.tavrel.sent", null, wait);
            }

            // The release changes nothing on the picture, so no frame answers it.
            await page.Mouse.UpAsync();
            latencies = await PageFigures.LatenciesAsync(page);
            pageHops = await PageFigures.TraceAsync(page);
        }
        finally
        {
            await host.DisposeAsync();
        }

        Assert.True(latencies.Length >= 40, $"{latencies.Length} inputs answered");
        output.WriteLine(PageFigures.Describe(latencies, host.Renders, 1080, 1920));
        var pageId = Assert.Single(trace.Pages);
        var hops = PageFigures.Hops(pageHops, trace, pageId);
        output.WriteLine(PageFigures.DescribeHops(hops, PageFigures.SocketWays(pageHops, trace, pageId)));
        Assert.True(hops.Length >= 40, $"{hops.Length} inputs traced through the player");
    }
}

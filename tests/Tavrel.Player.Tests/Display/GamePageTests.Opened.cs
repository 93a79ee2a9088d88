/*
 * Gives a test a ready page and one object to dispose. OpenAsync launches the browser, sets the
 * context's routing, loads the host's page and measures its canvas, in that order; DisposeAsync
 * closes the browser before the driver that runs it. The host stays the caller's, started before
 * this and disposed after it.
 */
using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

public partial class GamePageTests
{
    /// <summary>
    /// The system's browser on the game's page, at the size the tests press in, its first frame drawn. The game's
    /// links lead off this machine: they are answered here, never fetched.
    /// </summary>
    private sealed class OpenedPage : IAsyncDisposable
    {
        private readonly IPlaywright _playwright;
        private readonly IBrowser _browser;

        private OpenedPage(IPlaywright playwright, IBrowser browser, IBrowserContext context, IPage page, PageCanvas canvas)
        {
            _playwright = playwright;
            _browser = browser;
            Context = context;
            Page = page;
            Canvas = canvas;
        }

        public IBrowserContext Context { get; }

        public IPage Page { get; }

        public PageCanvas Canvas { get; }

        public static async Task<OpenedPage> OpenAsync(DisplayHost host)
        {
            var playwright = await Playwright.CreateAsync();
            IBrowser? browser = null;
            try
            {
                browser = await SystemChromium.LaunchAsync(playwright);
                var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 800, Height = 1200 } });
                // Set on the context before it has a page, so a tab that a link opens is covered
                // too: it keeps the link's address as its Url and gets this body.
                await context.RouteAsync(url => !url.StartsWith(host.Server.Url.ToString(), StringComparison.Ordinal), route => route.FulfillAsync(new RouteFulfillOptions { Body = "elsewhere" }));
                var page = await context.NewPageAsync();
                await page.GotoAsync(host.Server.Url.ToString());
                // PageCanvas reads the screen's size from the page, so a frame is awaited first;
                // past Patience this throws into the catch.
                await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting(Patience));
                return new OpenedPage(playwright, browser, context, page, await PageCanvas.OfAsync(page));
            }
            catch
            {
                // No OpenedPage exists yet for the caller to dispose, so a failed step cleans up
                // here; browser is null when the launch itself failed.
                if (browser is not null) await browser.DisposeAsync();
                playwright.Dispose();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _browser.DisposeAsync();
            _playwright.Dispose();
        }
    }
}

/*
 * Drives the real page in a browser through refused, lost and stopped connections, and checks what
 * other sites can do with it. The tests start a DisplayHost, open its address in Chromium and
 * follow the page through the counters and notice it keeps on window.tavrel, waiting for a state
 * before asserting on it because the page reacts in its own time. Server.Pages gives the server's
 * side of the same story. OtherSite is a small second web server, needed because framing and
 * opened links only matter between different origins.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public partial class DisplayPageTests
{
    // Refused for a page too many: it says so, and gets in once a place frees. Then cut for a message too long: a
    // connection lost, said with its reason. Neither is a stop: the page connects again by itself.
    [Fact]
    public async Task APageTooMany_WaitsForAPlace_AndALostConnection_IsSaidWithItsReason_BothConnectingAgainByThemselves()
    {
        await using var host = await DisplayHost.StartAsync();
        // Bounds the plain sockets' connecting, which the browser's own wait limits do not cover.
        using var timeout = new CancellationTokenSource(Patience * 2);
        var others = new List<ClientWebSocket>();
        // Plain sockets take every place the server has, so the browser's page is the one too
        // many.
        for (var i = 0; i < DisplayServer.MostPages; i++)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new UriBuilder(new Uri(host.Server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token);
            others.Add(socket);
        }

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });
        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.notice !== ''", null, Waiting());
        Assert.Equal("Too many pages of the game are open: this one takes the first place that frees up\u2026", await page.EvaluateAsync<string>("() => window.tavrel.notice"));
        // A refused attempt does not count as a connection, so the later waits for exactly 1 and 2
        // tell the first real connection from the one after the cut.
        Assert.Equal(0, await page.EvaluateAsync<int>("() => window.tavrel.connects"));

        // Dropped without a closing handshake, as when a page vanishes; the place must free up all
        // the same, and the page must take it without being reloaded.
        others[0].Abort();
        await page.WaitForFunctionAsync("() => window.tavrel.connects === 1 && window.tavrel.frames > 0", null, Waiting());
        Assert.False(await page.IsVisibleAsync("#notice"));

        // The page's own socket sends 70000 characters in one message, more than the server takes,
        // so it is the server that ends the connection and gives the reason shown in the notice.
        await page.EvaluateAsync("() => socket.send('x'.repeat(70000))");
        await page.WaitForFunctionAsync("() => window.tavrel.notice.includes('too long')", null, Waiting());
        Assert.Equal($"The connection to the game was lost ({DisplayServer.TooLongReason}): connecting again\u2026", await page.EvaluateAsync<string>("() => window.tavrel.notice"));
        await page.WaitForFunctionAsync("() => window.tavrel.connects === 2 && window.tavrel.notice === ''", null, Waiting());
        // One plain socket was aborted and the page has its place, so the count is full again; it
        // also shows that the connection cut for its long message no longer holds a place.
        Assert.Equal(DisplayServer.MostPages, host.Server.Pages);
        others.ForEach(socket => socket.Dispose());
    }

    // Stopped, the page looks for the game on its address every few seconds; once a player answers there again
    // it loads afresh and connects, the notice gone.
    [Fact]
    public async Task AStoppedPage_SaysItWillComeBack_AndReloadsOnceTheGameIsBackOnItsPort()
    {
        // Not disposed by a using declaration, because stopping the game halfway is the step under
        // test; the finally below does it, also when the page never gets its first frame.
        var host = await DisplayHost.StartAsync();
        var url = host.Server.Url;
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        IPage page;
        try
        {
            page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });
            await page.GotoAsync(url.ToString());
            await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());
            // A mark on the window lives only as long as the loaded document, so its absence later
            // proves a real reload.
            await page.EvaluateAsync("() => { window.before = true; }");
        }
        finally
        {
            await host.DisposeAsync();
        }

        await page.WaitForFunctionAsync("() => window.tavrel.notice !== ''", null, Waiting());
        Assert.EndsWith("This page reloads by itself once the game is back.", await page.EvaluateAsync<string>("() => window.tavrel.notice"));
        // Nothing answers yet: the page stays as it is.
        await page.WaitForFunctionAsync("() => window.tavrel.looks > 0", null, Waiting());
        // At least one look has been made with nobody answering, and the mark is still there: a
        // failed look must not reload the page into a browser error it could not come back from.
        Assert.True(await page.EvaluateAsync<bool>("() => window.before === true"));

        // The same port, since the page looks only at its own address. This is a server alone with
        // no game drawing frames, so the wait below asks for a connection and not for frames.
        await using var again = await DisplayServer.StartAsync(url.Port, ButtonScreen.Width, ButtonScreen.Height);
        // The old document had connected once as well, so connects alone would prove nothing;
        // together with the missing mark it means the new document has connected.
        await page.WaitForFunctionAsync("() => window.before === undefined && window.tavrel.connects === 1", null, Waiting());
        Assert.False(await page.IsVisibleAsync("#notice"));
    }

    [Fact]
    public async Task AnotherSitesFrame_DoesNotLoadThePage_AndALinkThePageOpensGetsNoHoldOnIt()
    {
        await using var host = await DisplayHost.StartAsync();
        await using var site = await OtherSite.StartAsync(host.Server.Url);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var context = await browser.NewContextAsync();

        var framing = await context.NewPageAsync();
        await framing.GotoAsync(site.Url.ToString());
        // The iframe's load handler sets this on the outer page. Without the wait, a game that was
        // merely slow to load would pass for one that was refused.
        await framing.WaitForFunctionAsync("() => window.framed === true", null, Waiting());
        var frame = framing.Frames.Single(f => f.ParentFrame is not null);
        Assert.False(await frame.EvaluateAsync<bool>("() => typeof window.tavrel === 'object'"), "the game loaded in another site's frame");
        // No socket was opened from within the frame either.
        Assert.Equal(0, host.Server.Pages);

        var page = await context.NewPageAsync();
        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());
        // Listening for the new tab starts before the action runs, so a tab that opens quickly is
        // not missed.
        var tab = await context.RunAndWaitForPageAsync(async () =>
        {
            // Browsers let a script open a tab after a user's gesture, so the click comes before
            // the server asks the page to open the link.
            await page.ClickAsync("#steps");
            host.Server.PostOpen(new Uri(site.Url, "away").ToString());
        }, new BrowserContextRunAndWaitForPageOptions { Timeout = (float)Patience.TotalMilliseconds });
        await tab.WaitForLoadStateAsync();
        // A tab with an opener could send the game's page to another address; null means it has no
        // handle on it.
        Assert.True(await tab.EvaluateAsync<bool>("() => window.opener === null"), "the opened link can reach the game's page");
    }

    /// <summary>A page on another origin (another loopback port) that frames the game, and one to link to.</summary>
    private sealed class OtherSite : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private, so that an OtherSite is only made by StartAsync, once its server runs and its
        /// address is known.
        /// </summary>
        private OtherSite(WebApplication app) => _app = app;

        public Uri Url { get; private set; } = null!;

        public static async Task<OtherSite> StartAsync(Uri game)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 has the system pick a free one, which also makes the origin differ from the
            // game's.
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapGet("/", () => Results.Content($"<iframe src=\"{game}\" onload=\"window.framed = true\"></iframe>", "text/html"));
            app.MapGet("/away", () => Results.Content("<p>away</p>", "text/html"));
            await app.StartAsync();
            // The chosen port is known only once the server has started, so the address is read
            // after StartAsync.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new OtherSite(app) { Url = new Uri(address + "/") };
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }
}

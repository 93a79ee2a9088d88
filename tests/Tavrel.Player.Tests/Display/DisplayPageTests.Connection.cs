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
    // Refused for a page too many, then cut for a message too long: each time a connection lost, not a stop.
    [Fact]
    public async Task ALostConnection_IsSaidAsSuchWithItsReason_AndThePageConnectsAgainByItself()
    {
        await using var host = await DisplayHost.StartAsync();
        using var timeout = new CancellationTokenSource(Patience * 2);
        var others = new List<ClientWebSocket>();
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
        Assert.Equal($"The connection to the game was lost ({DisplayServer.TooManyPagesReason}): connecting again\u2026", await page.EvaluateAsync<string>("() => window.tavrel.notice"));

        others[0].Abort();
        await page.WaitForFunctionAsync("() => window.tavrel.connects === 1 && window.tavrel.frames > 0", null, Waiting());
        Assert.False(await page.IsVisibleAsync("#notice"));

        await page.EvaluateAsync("() => socket.send('x'.repeat(70000))");
        await page.WaitForFunctionAsync("() => window.tavrel.notice.includes('too long')", null, Waiting());
        Assert.Equal($"The connection to the game was lost ({DisplayServer.TooLongReason}): connecting again\u2026", await page.EvaluateAsync<string>("() => window.tavrel.notice"));
        await page.WaitForFunctionAsync("() => window.tavrel.connects === 2 && window.tavrel.notice === ''", null, Waiting());
        Assert.Equal(DisplayServer.MostPages, host.Server.Pages);
        others.ForEach(socket => socket.Dispose());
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
        await framing.WaitForFunctionAsync("() => window.framed === true", null, Waiting());
        var frame = framing.Frames.Single(f => f.ParentFrame is not null);
        Assert.False(await frame.EvaluateAsync<bool>("() => typeof window.tavrel === 'object'"), "the game loaded in another site's frame");
        Assert.Equal(0, host.Server.Pages);

        var page = await context.NewPageAsync();
        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());
        var tab = await context.RunAndWaitForPageAsync(async () =>
        {
            await page.ClickAsync("#steps");
            host.Server.PostOpen(new Uri(site.Url, "away").ToString());
        }, new BrowserContextRunAndWaitForPageOptions { Timeout = (float)Patience.TotalMilliseconds });
        await tab.WaitForLoadStateAsync();
        Assert.True(await tab.EvaluateAsync<bool>("() => window.opener === null"), "the opened link can reach the game's page");
    }

    /// <summary>A page on another origin (another loopback port) that frames the game, and one to link to.</summary>
    private sealed class OtherSite : IAsyncDisposable
    {
        private readonly WebApplication _app;

        private OtherSite(WebApplication app) => _app = app;

        public Uri Url { get; private set; } = null!;

        public static async Task<OtherSite> StartAsync(Uri game)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            var app = builder.Build();
            app.MapGet("/", () => Results.Content($"<iframe src=\"{game}\" onload=\"window.framed = true\"></iframe>", "text/html"));
            app.MapGet("/away", () => Results.Content("<p>away</p>", "text/html"));
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new OtherSite(app) { Url = new Uri(address + "/") };
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }
}

using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

/// <summary>The page's own part of an input's way: moves sent as the browser has them, frames decoded as they come and drawn in order.</summary>
public partial class DisplayPageTests
{
    // Decoding made slow, in the browser's image decoder or, without one, in the bitmap from a blob: the time to the
    // frame on the screen includes it, so the page decodes with the one it has.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Latency_RunsToTheFrameOnTheScreen_ThroughTheDecoderThePageHas_AndKeepsOnlyTheNewestSamples(bool imageDecoder)
    {
        await using var host = await DisplayHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });
        await page.AddInitScriptAsync("""
            const later = () => new Promise(done => setTimeout(done, 300));
            if (window.ImageDecoder && 
            """ + (imageDecoder ? "true" : "false") + """
            ) {
              const decode = ImageDecoder.prototype.decode;
              ImageDecoder.prototype.decode = function (...args) { return later().then(() => decode.apply(this, args)); };
            } else {
              delete window.ImageDecoder;
              const decode = window.createImageBitmap;
              window.createImageBitmap = (...args) => later().then(() => decode(...args));
            }
            """);
        await page.GotoAsync(host.Server.Url.ToString());
        Assert.Equal(imageDecoder, await page.EvaluateAsync<bool>("() => typeof ImageDecoder !== 'undefined'"));
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());
        var (x, y) = (await PageCanvas.OfAsync(page)).FromTop(new System.Numerics.Vector2(60, 60));
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.WaitForFunctionAsync("() => window.tavrel.lastInput >= window.tavrel.sent", null, Waiting());
        var latencies = await PageFigures.LatenciesAsync(page);
        Assert.NotEmpty(latencies);
        Assert.All(latencies, ms => Assert.True(ms >= 300, $"{ms} ms, before the frame was decoded"));

        var kept = await page.EvaluateAsync<double[]>("""
            () => {
              for (let i = 0; i < 5000; i++) measured({ id: i, sent: 0, painted: i });
              return [window.tavrel.latencies.length, window.tavrel.latencies[0], window.tavrel.latencies.at(-1), window.tavrel.trace.length, window.tavrel.trace[0].id];
            }
            """);
        Assert.Equal(new double[] { 4000, 1000, 4999, 4000, 1000 }, kept);
    }

    // A raw update goes at once, and the pointermove the browser makes of it later is not sent again; a pointermove
    // with no raw update before it (a browser without them, a script's) still goes. A real move is sent once.
    [Fact]
    public async Task AMove_IsSentOnItsRawUpdate_AndOnceOnly()
    {
        await using var host = await DisplayHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });
        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());
        var (x, y) = (await PageCanvas.OfAsync(page)).FromTop(new System.Numerics.Vector2(60, 60));
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(x + 10, y + 10);
        await page.WaitForFunctionAsync("() => window.tavrel.sent >= 2", null, Waiting());
        // Two animation frames: the pointermove of the real move has come by then.
        await page.EvaluateAsync("() => new Promise(done => requestAnimationFrame(() => requestAnimationFrame(done)))");
        Assert.Equal(2, await page.EvaluateAsync<int>("() => window.tavrel.sent"));

        var sent = await page.EvaluateAsync<int[]>("""
            ([x, y]) => {
              const screen = document.getElementById('screen');
              const counts = [];
              for (const type of ['pointerrawupdate', 'pointermove', 'pointermove']) {
                screen.dispatchEvent(new PointerEvent(type, { clientX: x, clientY: y, bubbles: true, pointerId: [...pointers.keys()][0], buttons: 1, button: -1 }));
                counts.push(window.tavrel.sent);
              }
              return counts;
            }
            """, new double[] { x + 20, y + 20 });
        Assert.Equal(new[] { 3, 3, 4 }, sent);
    }

    // The first frame's decoding fails and the second's is slow: the page still draws what comes after, in the
    // order it came, not in the order the decoding ended.
    [Fact]
    public async Task AFrameThatCannotBeDecoded_StopsNoLaterOne_AndFramesAreDrawnInTheOrderTheyCame()
    {
        await using var host = await DisplayHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });
        await page.AddInitScriptAsync("""
            window.drawnOrder = [];
            window.decodes = 0;
            const decode = ImageDecoder.prototype.decode;
            ImageDecoder.prototype.decode = function (...args) {
              const n = ++window.decodes;
              if (n === 1) return Promise.reject(new Error('undecodable'));
              const wait = n === 2 ? 300 : 0;
              return new Promise(done => setTimeout(done, wait)).then(() => decode.apply(this, args)).then(result => { result.image.order = n; return result; });
            };
            const draw = CanvasRenderingContext2D.prototype.drawImage;
            CanvasRenderingContext2D.prototype.drawImage = function (image, ...rest) { window.drawnOrder.push(image.order); return draw.call(this, image, ...rest); };
            """);
        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.decodes >= 1", null, Waiting());
        var (x, y) = (await PageCanvas.OfAsync(page)).FromTop(new System.Numerics.Vector2(60, 60));
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        // Each move's frame comes while the second frame is still being decoded.
        for (var i = 1; i <= 3; i++)
        {
            var decodes = await page.EvaluateAsync<int>("() => window.decodes");
            await page.Mouse.MoveAsync(x + i * 10, y);
            await page.WaitForFunctionAsync("n => window.decodes > n", decodes, Waiting());
        }

        await page.WaitForFunctionAsync("() => window.tavrel.lastInput >= window.tavrel.sent", null, Waiting());
        var order = await page.EvaluateAsync<int[]>("() => window.drawnOrder");
        Assert.True(order.Length >= 3, $"drawn: {string.Join(", ", order)}");
        Assert.Equal(order.Order(), order);
        Assert.Equal(2, order[0]);
        Assert.Equal(1, await page.EvaluateAsync<int>("() => window.tavrel.undecoded"));
    }
}

/*
 * Drives the display page in a headless Chromium against a host started for each test, and checks
 * the page through its DOM, its canvas pixels and the figures it keeps in `window.tavrel`. A test
 * starts the host, launches the browser, opens the host's address and waits until `frames` is
 * above zero before it sends input or reads the picture. What the page does arrives
 * asynchronously, so results are polled with `WaitForFunctionAsync` and asserted directly only
 * once a wait has settled them. `Patience` and `Waiting` set the limit for those waits, in the
 * input and latency tests too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

/// <summary>The page in the system's headless Chromium: the picture arrives, the pointer reaches the engine.</summary>
[Collection(DisplayCollection.Name)]
public partial class DisplayPageTests
{
    /// <summary>
    /// The longest a single wait may take before the test fails. A passing wait returns as soon as
    /// its condition holds, so this length costs time only on failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task ThePage_ShowsTheFirstFrame_AndAClickOnTheButtonReachesTheEngine()
    {
        // Disposal runs in reverse order: browser, Playwright, then host. The host thus outlives
        // the page, which never sees the player end during this test.
        await using var host = await DisplayHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });

        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        Assert.Equal(new[] { ButtonScreen.Width, ButtonScreen.Height }, await page.EvaluateAsync<int[]>("() => [window.tavrel.width, window.tavrel.height]"));
        // Compared channel by channel with a tolerance of 6, so each may lie from 224 to 236.
        Assert.Equal(new[] { 230, 230, 230 }, await Pixel(page, 10, 10), PixelComparer.Instance);

        var (x, y) = (await PageCanvas.OfAsync(page)).FromTop(ButtonScreen.ButtonCentre);
        // Playwright presses wherever the mouse is, so the move has to come before the press.
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.MoveAsync(x + 2, y + 1);
        await page.Mouse.UpAsync();

        // The text shows that the engine took the click but says nothing of the picture, which is
        // why the frame and its pixel are awaited separately below.
        await page.WaitForFunctionAsync("() => document.getElementById('steps').textContent.includes('Clicked 1')", null,
            new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        // The frame that carries the last input shows the button's new colour (beside the pointer's marker).
        await page.WaitForFunctionAsync("() => window.tavrel.lastInput >= window.tavrel.sent", null,
            new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        // These are the canvas's own pixels, not window coordinates as for the mouse. Much red
        // with little blue cannot be the grey background, whose blue is about 230.
        await page.WaitForFunctionAsync(
            "([x, y]) => { const p = document.getElementById('screen').getContext('2d').getImageData(x, y, 1, 1).data; return p[0] > 180 && p[2] < 100; }",
            new[] { (int)ButtonScreen.ButtonCentre.X + 40, (int)ButtonScreen.ButtonCentre.Y },
            new PageWaitForFunctionOptions { Timeout = (float)Patience.TotalMilliseconds });
        Assert.Contains("Tavrel", await page.TitleAsync());
    }

    /// <summary>
    /// The host is ended while the page stays open, so the page has to notice the loss by itself
    /// and then stay silent and send nothing.
    /// </summary>
    [Fact]
    public async Task WhenThePlayerEnds_ThePageSaysSoOverThePicture_WithTheCommandThatStartedIt_EverySoundStops_AndTapsSendNothing()
    {
        // Holds quotes and a path with a space, which must come through to the notice unchanged.
        const string command = "./go play --port 0 --data '/tmp/a b'";
        // Not an `await using`: the host must end halfway through the test, before the browser
        // does.
        var host = await DisplayHost.StartAsync(new ButtonScreen(ButtonScreen.Width, ButtonScreen.Height), command);
        IPage page;
        IBrowser browser;
        using var playwright = await Playwright.CreateAsync();
        try
        {
            browser = await SystemChromium.LaunchAsync(playwright);
            page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 } });
            await page.GotoAsync(host.Server.Url.ToString());
            await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());
            Assert.False(await page.IsVisibleAsync("#notice"));
            // Music on a loop, heard once a press lets the browser start sound.
            host.Server.PostAudio(JsonSerializer.Serialize(new { type = "clip", name = "tune", data = Convert.ToBase64String(Tone()) }), "cliptune");
            // The loop matters: the tone lasts half a second and would otherwise end by itself, so
            // `playing` falling to 0 later would prove nothing.
            host.Server.PostAudio(JsonSerializer.Serialize(new { type = "play", source = 1, clip = "tune", volume = 1, loop = true }), "play1");
            await page.ClickAsync("#steps");
            await page.WaitForFunctionAsync("() => window.tavrel.audio === 'running' && window.tavrel.playing === 1", null, Waiting());
        }
        finally
        {
            // Ends the player for the checks below, and also releases the host if the setup above
            // throws.
            await host.DisposeAsync();
        }

        await using (browser)
        {
            await page.WaitForFunctionAsync("() => window.tavrel.notice !== ''", null, Waiting());
            // Runs of whitespace are collapsed first, so line breaks in the notice's markup don't
            // count.
            Assert.Equal(
                "The game has stopped: start it again with " + command + " This page reloads by itself once the game is back.",
                Regex.Replace(await page.EvaluateAsync<string>("() => window.tavrel.notice"), "\\s+", " "));
            Assert.True(await page.IsVisibleAsync("#notice"));
            // The script climbs from the notice's first text towards the notice itself and takes
            // the first opaque background: a computed colour of three numbers, or a fourth equal
            // to 1. That box must lie wholly within the canvas.
            Assert.True(await page.EvaluateAsync<bool>(OnABoxOfItsOwn), "the notice has no box of its own over the picture");
            await page.WaitForFunctionAsync("() => window.tavrel.playing === 0", null, Waiting());
            Assert.Equal("closed", await page.EvaluateAsync<string>("() => window.tavrel.audio"));
            // Asks the audio context itself, since the figure above is only the page's own report.
            Assert.Equal("closed", await page.EvaluateAsync<string>("() => sound.context.state"));

            // Taken once the notice is up, so any increase must come from the click or the key
            // below.
            var sent = await page.EvaluateAsync<int>("() => window.tavrel.sent");
            var box = (await page.Locator("#screen").BoundingBoxAsync())!;
            await page.Mouse.ClickAsync(box.X + box.Width / 2, box.Y + box.Height / 2);
            await page.Keyboard.PressAsync("Escape");
            Assert.Equal(sent, await page.EvaluateAsync<int>("() => window.tavrel.sent"));
            Assert.Equal(0, await page.EvaluateAsync<int>("() => window.tavrel.playing"));
        }
    }

    // A phone's window: nothing cut off on the right, Back on the screen, the picture fitted and still pressable.
    [Theory]
    [InlineData(360, 740)]
    [InlineData(390, 844)]
    public async Task ANarrowWindow_FitsThePage_WithThePictureScaledAndBackInView(int width, int height)
    {
        // Larger than both windows, so the picture must shrink: to a third or less at 360 wide.
        await using var host = await DisplayHost.StartAsync(1080, 1920);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());

        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"),
            $"the page is {await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth")} px wide");
        var back = (await page.Locator("#back").BoundingBoxAsync())!;
        Assert.True(await page.IsVisibleAsync("#back"));
        Assert.True(back.X >= 0 && back.X + back.Width <= width && back.Y + back.Height <= height, $"Back at {back.X},{back.Y} {back.Width}x{back.Height}");
        var screen = (await page.Locator("#screen").BoundingBoxAsync())!;
        // At 360 wide the picture must take at least 324.
        Assert.True(screen.X >= 0 && screen.X + screen.Width <= width && screen.Width >= width * 0.9, $"picture {screen.X} {screen.Width}");

        // Pressing the scaled picture also checks the page's way back from window to engine
        // coordinates: a wrong scale would miss the button.
        var (x, y) = (await PageCanvas.OfAsync(page)).FromTop(ButtonScreen.ButtonCentre);
        await page.Mouse.ClickAsync(x, y);
        await page.WaitForFunctionAsync("() => document.getElementById('steps').textContent.includes('Clicked 1')", null, Waiting());
    }

    // Half a second of a tone, as 8 kHz 16-bit mono PCM in a WAVE file.
    private static byte[] Tone()
    {
        const int rate = 8000, samples = rate / 2;
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        // The `u8` bytes are written bare; a `string` would get a length prefix and spoil the
        // header.
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of header and 8000 of samples, 8036 in all.
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        // Bytes per second, 16000, followed by 2 bytes per sample frame and 16 bits per sample.
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        // 4000 samples at 440 Hz make exactly 220 cycles, so the loop joins without a jump.
        for (var i = 0; i < samples; i++) writer.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        writer.Flush();
        return stream.ToArray();
    }

    // Whether the notice's text lies on an opaque box inside the picture, not straight over the game's own text.
    private const string OnABoxOfItsOwn = """
        () => {
          const notice = document.getElementById('notice');
          const text = document.createTreeWalker(notice, NodeFilter.SHOW_TEXT).nextNode();
          const screen = document.getElementById('screen').getBoundingClientRect();
          for (let e = text.parentElement; e; e = e === notice ? null : e.parentElement) {
            const colour = getComputedStyle(e).backgroundColor.match(/[\d.]+/g).map(Number);
            if (colour.length === 3 || colour[3] === 1) {
              const box = e.getBoundingClientRect();
              return box.left >= screen.left && box.right <= screen.right && box.top >= screen.top && box.bottom <= screen.bottom;
            }
          }
          return false;
        }
        """;

    private static PageWaitForFunctionOptions Waiting() => new() { Timeout = (float)Patience.TotalMilliseconds };

    /// <summary>
    /// Reads red, green and blue at a canvas pixel counted from the top left; alpha is dropped.
    /// </summary>
    private static Task<int[]> Pixel(IPage page, int x, int y) =>
        page.EvaluateAsync<int[]>(
            "([x, y]) => Array.from(document.getElementById('screen').getContext('2d').getImageData(x, y, 1, 1).data.slice(0, 3))",
            new[] { x, y });

    private sealed class PixelComparer : IEqualityComparer<int>
    {
        public static readonly PixelComparer Instance = new();

        // JPEG moves a channel by a few levels.
        public bool Equals(int a, int b) => Math.Abs(a - b) <= 6;

        /// <summary>
        /// Equal values must share a hash, and with a tolerance 224 equals 230 and 230 equals 236,
        /// and so on through all integers, so only a constant will do.
        /// </summary>
        public int GetHashCode(int value) => 0;
    }
}

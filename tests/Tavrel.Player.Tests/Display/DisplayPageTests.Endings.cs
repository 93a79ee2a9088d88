using System.Numerics;
using Microsoft.Playwright;
using Platform.Engine.Input;

namespace Tavrel.Player.Tests.Display;

/// <summary>Every way the browser ends a pointer, or loses it, ends its finger on the server too.</summary>
public partial class DisplayPageTests
{
    // The stroke's two points, from the screen's top left: a finger ends where it was last seen, whatever the
    // ending says of its place.
    private static readonly Vector2 StrokeStart = new(100, 300);
    private static readonly Vector2 StrokeEnd = new(140, 320);
    // Where a pointer's button-less event says it is: off the stroke.
    private static readonly Vector2 Hovering = new(170, 350);

    // A touch, a pen or the mouse down on the picture and moved, then ended the way the row says: the server holds
    // no finger after it, the stroke ends where it last was, and a tap on the button clicks it. The endings: the
    // browser's cancel; the capture lost mid-stroke and the pointer lifted beside the picture (no pointerup reaches
    // it); an event of the pointer with no button pressed (a move, an over, an enter, a raw update); the window
    // left; the tab hidden; the page hidden for good (pagehide); the page's socket closed and opened again; the page's
    // socket given up by the browser (its connection cut on the way) while the server's end of it stays open.
    [Theory]
    [InlineData("touch", "cancel")]
    [InlineData("touch", "lost capture")]
    [InlineData("pen", "lost capture")]
    [InlineData("mouse", "lost capture")]
    [InlineData("touch", "pointermove")]
    [InlineData("touch", "pointerover")]
    [InlineData("touch", "pointerenter")]
    [InlineData("touch", "pointerrawupdate")]
    [InlineData("pen", "hover")]
    [InlineData("mouse", "hover")]
    [InlineData("touch", "blur")]
    [InlineData("touch", "hidden")]
    [InlineData("touch", "pagehide")]
    [InlineData("touch", "reconnect")]
    [InlineData("touch", "cut on the way")]
    public async Task APointerEndedAnyWay_HoldsNoFingerOnTheServer_AndEndsWhereItLastWas(string kind, string ending)
    {
        var screen = new ButtonScreen(ButtonScreen.Width, ButtonScreen.Height);
        await using var host = await DisplayHost.StartAsync(screen);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await OpenedPage(browser, host, touch: true);
        var canvas = await PageCanvas.OfAsync(page);
        var pointer = new BrowserPointer(page, await page.Context.NewCDPSessionAsync(page), kind);
        await page.EvaluateAsync("() => window.addEventListener('pointerdown', e => { window.heldId = e.pointerId; window.heldType = e.pointerType; }, true)");

        await pointer.Down(canvas.FromTop(StrokeStart));
        await pointer.Move(canvas.FromTop(StrokeEnd));
        await AllApplied(page, host);
        Assert.Equal(1, await HeldOnTheServer(host));
        await End(page, pointer, canvas, ending);

        await WaitFor(() => HeldOnTheServer(host), 0, "fingers held on the server");
        var ended = await host.OnMainThread(() => screen.Touches.First(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled));
        Assert.InRange(ended.Position.X, StrokeEnd.X - 3, StrokeEnd.X + 3);
        Assert.InRange(ended.Position.Y, ButtonScreen.Height - StrokeEnd.Y - 3, ButtonScreen.Height - StrokeEnd.Y + 3);

        // The browser's own pointer let go (no end of it reaches the game again), then a tap on the button.
        await pointer.Up(canvas.FromTop(StrokeEnd));
        await page.WaitForFunctionAsync("() => window.tavrel.connects === (window.reconnected ? 2 : 1)", null, Waiting());
        var tap = new BrowserPointer(page, pointer.Cdp, "touch");
        await tap.Down(canvas.FromTop(ButtonScreen.ButtonCentre));
        await tap.Up(canvas.FromTop(ButtonScreen.ButtonCentre));
        await page.WaitForFunctionAsync("() => document.getElementById('steps').textContent.includes('Clicked 1')", null, Waiting());
    }

    // A press the browser gives while the page still holds a finger it lost the end of: a press of that very
    // pointer ends its old stroke where it was and begins a new one; a first finger's press (the browser holds no
    // other) ends the lost one. A pointer the browser does not have (its press made by a script) is held by none.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task APressWhileAFingerIsHeld_EndsTheLostOne_WhereItLastWas(bool samePointer, int heldAfter)
    {
        var screen = new ButtonScreen(ButtonScreen.Width, ButtonScreen.Height);
        await using var host = await DisplayHost.StartAsync(screen);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await OpenedPage(browser, host, touch: true);
        var canvas = await PageCanvas.OfAsync(page);
        var finger = new BrowserPointer(page, await page.Context.NewCDPSessionAsync(page), "touch");
        await page.EvaluateAsync("() => window.addEventListener('pointerdown', e => { window.heldId = e.pointerId; }, true)");
        await finger.Down(canvas.FromTop(StrokeStart));
        await finger.Move(canvas.FromTop(StrokeEnd));
        await AllApplied(page, host);

        var again = canvas.FromTop(Hovering);
        await page.EvaluateAsync("""
            ([same, x, y]) => document.getElementById('screen').dispatchEvent(new PointerEvent('pointerdown', {
              pointerId: same ? window.heldId : window.heldId + 1000, pointerType: 'touch', isPrimary: true, buttons: 1, button: 0,
              clientX: x, clientY: y, bubbles: true }))
            """, new object[] { samePointer, (double)again.X, (double)again.Y });

        await WaitFor(() => host.OnMainThread(() => screen.Touches.Count(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled) > 0), true, "the lost stroke ended");
        await WaitFor(() => HeldOnTheServer(host), heldAfter, "fingers held on the server");
        var seen = await host.OnMainThread(() => screen.Touches.ToArray());
        var ended = seen.First(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        Assert.InRange(ended.Position.X, StrokeEnd.X - 3, StrokeEnd.X + 3);
        Assert.InRange(ended.Position.Y, ButtonScreen.Height - StrokeEnd.Y - 3, ButtonScreen.Height - StrokeEnd.Y + 3);
        Assert.Equal(1 + heldAfter, seen.Count(t => t.Phase == TouchPhase.Began));
        await finger.Up(canvas.FromTop(StrokeEnd));
        await WaitFor(() => HeldOnTheServer(host), 0, "fingers held on the server once the finger is up");
    }

    // Every open page steers the same game, and a page's press waits while another holds a finger: a stroke whose
    // capture one page lost must not keep the other page's taps waiting for good.
    [Fact]
    public async Task AStrokeWhoseCaptureOnePageLost_HoldsNoTapOfAnotherPage()
    {
        var screen = new ButtonScreen(ButtonScreen.Width, ButtonScreen.Height);
        await using var host = await DisplayHost.StartAsync(screen);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var first = await OpenedPage(browser, host, touch: true);
        var second = await OpenedPage(browser, host, touch: true);
        var canvas = await PageCanvas.OfAsync(first);
        await first.EvaluateAsync("() => window.addEventListener('pointerdown', e => { window.heldId = e.pointerId; }, true)");
        var finger = new BrowserPointer(first, await first.Context.NewCDPSessionAsync(first), "touch");
        await finger.Down(canvas.FromTop(StrokeStart));
        await finger.Move(canvas.FromTop(StrokeEnd));
        await AllApplied(first, host);
        await End(first, finger, canvas, "lost capture");

        var tap = new BrowserPointer(second, await second.Context.NewCDPSessionAsync(second), "touch");
        await tap.Down(canvas.FromTop(ButtonScreen.ButtonCentre));
        await tap.Up(canvas.FromTop(ButtonScreen.ButtonCentre));
        await second.WaitForFunctionAsync("() => document.getElementById('steps').textContent.includes('Clicked 1')", null, Waiting());
        await WaitFor(() => HeldOnTheServer(host), 0, "fingers held on the server");
    }

    private static async Task End(IPage page, BrowserPointer pointer, PageCanvas canvas, string ending)
    {
        var hovering = canvas.FromTop(Hovering);
        switch (ending)
        {
            case "cancel":
                await pointer.Cancel();
                break;
            case "lost capture":
                // Beside the picture, over the steps.
                await page.EvaluateAsync("() => document.getElementById('screen').releasePointerCapture(window.heldId)");
                await pointer.Move((600, 300));
                await pointer.Up((600, 300));
                break;
            case "hover":
                await pointer.Hover(hovering);
                break;
            case "blur":
                await page.EvaluateAsync("() => window.dispatchEvent(new Event('blur'))");
                break;
            case "hidden":
                await Hidden(page, true);
                await Hidden(page, false);
                break;
            case "pagehide":
                await page.EvaluateAsync("() => window.dispatchEvent(new PageTransitionEvent('pagehide', { persisted: true }))");
                break;
            case "reconnect":
                await page.EvaluateAsync("() => { window.reconnected = true; socket.close(); }");
                break;
            case "cut on the way":
                // As the page takes a close: the socket, left open, still answers the server's pings.
                await page.EvaluateAsync("() => { window.reconnected = true; const old = socket; old.onclose = old.onmessage = null; closed(new CloseEvent('close')); }");
                break;
            default:
                // An event of the pointer that says no button is pressed, as a script or a browser's own may make it.
                await page.EvaluateAsync("""
                    ([type, x, y]) => document.getElementById('screen').dispatchEvent(new PointerEvent(type, {
                      pointerId: window.heldId, pointerType: window.heldType, isPrimary: true, buttons: 0, button: -1,
                      clientX: x, clientY: y, bubbles: type !== 'pointerenter' }))
                    """, new object[] { ending, (double)hovering.X, (double)hovering.Y });
                break;
        }
    }

    private static Task Hidden(IPage page, bool hidden) => page.EvaluateAsync("""
        hidden => {
          Object.defineProperty(document, 'hidden', { configurable: true, get: () => hidden });
          Object.defineProperty(document, 'visibilityState', { configurable: true, get: () => hidden ? 'hidden' : 'visible' });
          document.dispatchEvent(new Event('visibilitychange'));
        }
        """, hidden);

    // The fingers the engine holds down in its current frame.
    private static Task<int> HeldOnTheServer(DisplayHost host) =>
        host.OnMainThread(() => PointerInput.Touches.Count(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)));

    // A value that must come: asked again each frame, for a minute at most.
    private static async Task WaitFor<T>(Func<Task<T>> ask, T expected, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        T seen;
        while (!Equals(seen = await ask(), expected))
        {
            Assert.True(clock.Elapsed < Patience, $"{what}: {seen}, not {expected}");
        }
    }
}

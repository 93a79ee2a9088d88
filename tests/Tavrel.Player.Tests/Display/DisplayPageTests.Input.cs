using Microsoft.Playwright;
using Platform.Engine.Input;

namespace Tavrel.Player.Tests.Display;

/// <summary>The page's input as a phone's: a held key is one press, each finger its own, the mouse's other buttons nothing.</summary>
public partial class DisplayPageTests
{
    // Held down for forty repeats and let go, then pressed once more: two presses of the back key in the engine. On
    // the page's focused Back button, Enter or Space held is one click.
    [Theory]
    [InlineData("Escape", false)]
    [InlineData("Backspace", false)]
    [InlineData("Enter", true)]
    [InlineData("Space", true)]
    public async Task AKeyHeldDown_IsOnePress_UntilItIsLetGo(string key, bool onBackButton)
    {
        await using var host = await DisplayHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await OpenedPage(browser, host);
        if (onBackButton)
        {
            await page.FocusAsync("#back");
        }

        for (var press = 1; press <= 2; press++)
        {
            // The first down, then the repeats a keyboard sends while a key is held.
            for (var i = 0; i < (press == 1 ? 40 : 1); i++)
            {
                await page.Keyboard.DownAsync(key);
            }

            await page.Keyboard.UpAsync(key);
            await page.WaitForFunctionAsync("n => document.getElementById('steps').textContent.includes('Back ' + n)", press, Waiting());
            await AllApplied(page, host);
        }

        Assert.Equal("Back 1\nBack 2\n", await page.TextContentAsync("#steps"));
        Assert.Equal(onBackButton ? 2 : 4, await page.EvaluateAsync<int>("() => window.tavrel.sent"));
    }

    // Keys as people press them: the back key is pressed as often as one of its keys goes down while none is, a
    // modifier held or not; the tab hidden (H) and shown (S) or the window left (W) lets go of it, and the keyboard's
    // repeats after that are no new press. '+' down (again: a repeat), '-' up.
    [Theory]
    [InlineData("Escape+ Backspace+ Escape- Backspace-", 1)]
    [InlineData("Backspace+ Escape+ Escape+ Backspace- Escape+ Escape-", 1)]
    [InlineData("Control+ Backspace+ Backspace- Alt+ Escape+ Escape- Alt- Control-", 2)]
    [InlineData("Escape+ H S Escape+ Escape+ Escape- Escape+ Escape-", 2)]
    [InlineData("Escape+ W Escape+ Backspace+ Backspace- Escape-", 2)]
    public async Task KeysPressedTogether_HeldAndLetGoByThePage_PressTheBackKeyOncePerPress(string sequence, int presses)
    {
        await using var host = await DisplayHost.StartAsync();
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await OpenedPage(browser, host);

        foreach (var step in sequence.Split(' '))
        {
            if (step is "H" or "S")
            {
                await page.EvaluateAsync("""
                    hidden => {
                      Object.defineProperty(document, 'hidden', { configurable: true, get: () => hidden });
                      Object.defineProperty(document, 'visibilityState', { configurable: true, get: () => hidden ? 'hidden' : 'visible' });
                      document.dispatchEvent(new Event('visibilitychange'));
                    }
                    """, step == "H");
            }
            else if (step == "W")
            {
                await page.EvaluateAsync("() => window.dispatchEvent(new Event('blur'))");
            }
            else if (step[^1] == '+')
            {
                await page.Keyboard.DownAsync(step[..^1]);
            }
            else
            {
                await page.Keyboard.UpAsync(step[..^1]);
            }

            await AllApplied(page, host);
        }

        var expected = string.Concat(Enumerable.Range(1, presses).Select(n => $"Back {n}\n"));
        await page.WaitForFunctionAsync("n => document.getElementById('steps').textContent.includes('Back ' + n)", presses, Waiting());
        await AllApplied(page, host);
        Assert.Equal(expected, string.Concat((await page.TextContentAsync("#steps"))!.Split('\n').Where(l => l.StartsWith("Back ", StringComparison.Ordinal)).Select(l => l + "\n")));
    }

    // Two fingers on the picture, with multi-touch off as the game sets it: the first draws, the second is ignored
    // while the first is down, and its lifting ends nothing of the first's stroke.
    [Fact]
    public async Task ASecondFinger_IsIgnoredWhileTheFirstIsDown_AndItsLiftingLeavesTheFirstsStroke()
    {
        var screen = new ButtonScreen(ButtonScreen.Width, ButtonScreen.Height);
        await using var host = await DisplayHost.StartAsync(screen);
        await host.OnMainThread(() => PointerInput.MultiTouchEnabled = false);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await OpenedPage(browser, host, touch: true);
        var canvas = await PageCanvas.OfAsync(page);
        var touch = await page.Context.NewCDPSessionAsync(page);
        object Point((float X, float Y) at, int id) => new { x = at.X, y = at.Y, id };
        async Task Touch(string type, params object[] points)
        {
            await touch.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object> { ["type"] = type, ["touchPoints"] = points });
            await AllApplied(page, host);
        }

        // The first finger along the top, the second far below it.
        var first = Enumerable.Range(0, 6).Select(i => canvas.FromTop(new System.Numerics.Vector2(40 + i * 20, 60))).ToArray();
        var second = canvas.FromTop(new System.Numerics.Vector2(200, 560));
        await Touch("touchStart", Point(first[0], 0));
        await Touch("touchMove", Point(first[1], 0));
        await Touch("touchStart", Point(first[1], 0), Point(second, 1));
        await Touch("touchMove", Point(first[2], 0), Point((second.X - 30, second.Y - 30), 1));
        // The second finger lifted: only the first is left.
        await Touch("touchMove", Point(first[3], 0));
        await Touch("touchMove", Point(first[4], 0));
        var stillDown = await host.OnMainThread(() => screen.Touches.Count > 0 && screen.Touches[^1].Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        await Touch("touchEnd");

        var seen = await host.OnMainThread(() => screen.Touches.ToArray());
        Assert.True(stillDown, "the first finger's stroke ended with the second finger's lifting");
        Assert.All(seen, t => Assert.Equal(0, t.FingerId));
        // Every point of the stroke is on the first finger's way, along the top (580 from the bottom).
        Assert.All(seen, t => Assert.InRange(t.Position.Y, 570f, 590f));
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, seen.Select(t => t.Phase).Where(p => p is TouchPhase.Began or TouchPhase.Ended));
        Assert.InRange(seen[^1].Position.X, 115f, 125f);
    }

    // The mouse's other buttons press nothing, and one pressed while the main button draws leaves its stroke.
    [Fact]
    public async Task TheMousesOtherButtons_DoNothing()
    {
        var screen = new ButtonScreen(ButtonScreen.Width, ButtonScreen.Height);
        await using var host = await DisplayHost.StartAsync(screen);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await OpenedPage(browser, host);
        var canvas = await PageCanvas.OfAsync(page);
        var (x, y) = canvas.FromTop(ButtonScreen.ButtonCentre);

        foreach (var button in new[] { MouseButton.Right, MouseButton.Middle })
        {
            await page.Mouse.MoveAsync(x, y);
            await page.Mouse.DownAsync(new MouseDownOptions { Button = button });
            await page.Mouse.MoveAsync(x + 20, y);
            await page.Mouse.UpAsync(new MouseUpOptions { Button = button });
        }

        Assert.Equal(0, await page.EvaluateAsync<int>("() => window.tavrel.sent"));
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        await page.Mouse.DownAsync(new MouseDownOptions { Button = MouseButton.Right });
        await page.Mouse.UpAsync(new MouseUpOptions { Button = MouseButton.Right });
        await page.Mouse.MoveAsync(x + 2, y);
        await page.Mouse.UpAsync();
        await AssertPressedOnce(page, host, screen);
    }

    // The main button presses and draws whatever other button is held when it goes down or up: the browser tells
    // such a change only by a move. '+' down, '-' up; L the main button, R the right, M the middle; W the window
    // losing the focus (the page lets go of what is down).
    [Theory]
    [InlineData("R+ L+ L- R-")]
    [InlineData("M+ L+ M- L-")]
    [InlineData("L+ R+ L- R-")]
    [InlineData("L+ W R+ L- R-")]
    public async Task TheMainButton_PressesOnce_WhateverOtherButtonIsHeld(string sequence)
    {
        var screen = new ButtonScreen(ButtonScreen.Width, ButtonScreen.Height);
        await using var host = await DisplayHost.StartAsync(screen);
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await SystemChromium.LaunchAsync(playwright);
        var page = await OpenedPage(browser, host);
        var (x, y) = (await PageCanvas.OfAsync(page)).FromTop(ButtonScreen.ButtonCentre);
        await page.Mouse.MoveAsync(x, y);

        foreach (var step in sequence.Split(' '))
        {
            if (step == "W")
            {
                await page.EvaluateAsync("() => window.dispatchEvent(new Event('blur'))");
                continue;
            }

            var button = step[0] switch { 'L' => MouseButton.Left, 'R' => MouseButton.Right, _ => MouseButton.Middle };
            if (step[1] == '+')
            {
                await page.Mouse.DownAsync(new MouseDownOptions { Button = button });
            }
            else
            {
                await page.Mouse.UpAsync(new MouseUpOptions { Button = button });
            }

            await page.Mouse.MoveAsync(x + 2, y);
        }

        await AssertPressedOnce(page, host, screen);
    }

    // A page of the display, open and showing frames.
    private static async Task<IPage> OpenedPage(IBrowser browser, DisplayHost host, bool touch = false)
    {
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 800, Height = 640 }, HasTouch = touch });
        await page.GotoAsync(host.Server.Url.ToString());
        await page.WaitForFunctionAsync("() => window.tavrel.frames > 0", null, Waiting());
        return page;
    }

    // The button took exactly one press: one click, one touch begun and ended.
    private static async Task AssertPressedOnce(IPage page, DisplayHost host, ButtonScreen screen)
    {
        await page.WaitForFunctionAsync("() => document.getElementById('steps').textContent.includes('Clicked 1')", null, Waiting());
        await AllApplied(page, host);
        var seen = await host.OnMainThread(() => screen.Touches.ToArray());
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, seen.Select(t => t.Phase).Where(p => p is TouchPhase.Began or TouchPhase.Ended));
        Assert.DoesNotContain("Clicked 2", await page.TextContentAsync("#steps"));
    }

    // Everything the page sent has reached the engine, and the frame after it has run.
    private static async Task AllApplied(IPage page, DisplayHost host)
    {
        var sent = await page.EvaluateAsync<int>("() => window.tavrel.sent");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (await host.OnMainThread(() => host.Server.Input.LastAppliedBy(1)) < sent)
        {
            Assert.True(clock.Elapsed < Patience, $"{sent} sent, {host.Server.Input.LastAppliedBy(1)} applied");
        }

        await host.OnMainThread(() => 0);
        await host.OnMainThread(() => 0);
    }
}

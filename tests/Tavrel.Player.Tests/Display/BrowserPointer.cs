using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// One pointer of the browser's own, as its input reaches the page: a finger ("touch"), a pen ("pen") or the mouse
/// ("mouse"), at page coordinates. Its release after it is up already sends nothing.
/// </summary>
public sealed class BrowserPointer(IPage page, ICDPSession cdp, string kind)
{
    private bool _down;

    public ICDPSession Cdp => cdp;

    public IPage Page => page;

    public Task Down((float X, float Y) at)
    {
        _down = true;
        return kind == "touch" ? Touch("touchStart", at) : Mouse("mousePressed", at, "left", 1);
    }

    public Task Move((float X, float Y) at) => kind == "touch" ? Touch("touchMove", at) : Mouse("mouseMoved", at, "left", 1);

    public Task Up((float X, float Y) at)
    {
        if (!_down)
        {
            return Task.CompletedTask;
        }

        _down = false;
        return kind == "touch" ? Touch("touchEnd", null) : Mouse("mouseReleased", at, "left", 0);
    }

    /// <summary>The browser cancels the finger (the system took the touch).</summary>
    public Task Cancel()
    {
        _down = false;
        return Touch("touchCancel", null);
    }

    /// <summary>A move with no button pressed: the pen lifted over the screen, the mouse's button let go unseen.</summary>
    public Task Hover((float X, float Y) at) => Mouse("mouseMoved", at, "none", 0);

    private Task Touch(string type, (float X, float Y)? at) =>
        cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = at is { } p ? new object[] { new { x = p.X, y = p.Y, id = 0 } } : Array.Empty<object>(),
        });

    private Task Mouse(string type, (float X, float Y) at, string button, int buttons) =>
        cdp.SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["x"] = at.X,
            ["y"] = at.Y,
            ["button"] = button,
            ["buttons"] = buttons,
            ["clickCount"] = type == "mouseMoved" ? 0 : 1,
            ["pointerType"] = kind,
        });
}

using System.Numerics;
using Microsoft.Playwright;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// Where the page shows the screen: screen pixels to the page's coordinates, the way the page maps them back
/// (the picture fitted into its element and centred).
/// </summary>
public sealed class PageCanvas
{
    private readonly float _left;
    private readonly float _top;
    private readonly float _scale;

    private PageCanvas(float left, float top, float scale, int width, int height)
    {
        _left = left;
        _top = top;
        _scale = scale;
        Width = width;
        Height = height;
    }

    /// <summary>The screen's size in pixels, as the page was told.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads the canvas element's box once the page knows the screen's size.</summary>
    public static async Task<PageCanvas> OfAsync(IPage page)
    {
        var size = await page.EvaluateAsync<int[]>("() => [window.tavrel.width, window.tavrel.height]");
        var box = (await page.Locator("#screen").BoundingBoxAsync())!;
        var scale = Math.Min(box.Width / size[0], box.Height / size[1]);
        return new PageCanvas(box.X + (box.Width - size[0] * scale) / 2, box.Y + (box.Height - size[1] * scale) / 2, scale, size[0], size[1]);
    }

    /// <summary>A point given from the screen's top left.</summary>
    public (float X, float Y) FromTop(Vector2 at) => (_left + at.X * _scale, _top + at.Y * _scale);

    /// <summary>A point given as the engine counts, from the screen's bottom left.</summary>
    public (float X, float Y) FromBottom(Vector2 at) => FromTop(new Vector2(at.X, Height - at.Y));
}

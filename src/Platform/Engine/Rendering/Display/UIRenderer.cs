using System.Numerics;
using Platform.Engine.UI;
using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>
/// Draws the UI of the current world into a frame of screen pixels: every root canvas in creation order, each
/// object's graphics before its children, at their rectangles' world corners (world units are screen pixels,
/// y up). Images show their sprite (or their colour), raw images their texture, texts their string in the system
/// font; colours, canvas renderer tints and canvas group alphas multiply. Only the box where this frame's graphics
/// differ from the last one's is drawn again. Main thread only.
/// </summary>
public sealed partial class UIRenderer : IDisposable
{
    private readonly SKBitmap _frame;
    private readonly SKSurface _surface;
    private readonly SpriteImageCache _sprites;
    private readonly RawImageCache _raws;
    private readonly UITextPainter _texts = new();
    private readonly SKPaint _paint = new() { IsAntialias = false };
    private SKColorFilter? _tintFilter;
    private SKColor _tintFilterColor;
    private List<DrawItem> _items = new();
    private List<DrawItem> _last = new();
    private bool _whole = true;
    private SKColor _lastBackground;

    public UIRenderer(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A frame needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        _frame = new SKBitmap(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        _surface = SKSurface.Create(_frame.Info, _frame.GetPixels(), _frame.RowBytes)
            ?? throw new InvalidOperationException("No drawing surface for the frame.");
        _sprites = new SpriteImageCache(_frame.ColorType);
        _raws = new RawImageCache(_frame.ColorType);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>What shows where nothing is drawn.</summary>
    public SKColor Background { get; set; } = SKColors.Black;

    /// <summary>The last rendered frame, top row first, in the surface's pixel format.</summary>
    public SKBitmap Frame => _frame;

    /// <summary>How many sprite pictures are held ready, converted and scaled.</summary>
    public int CachedSprites => _sprites.Count;

    /// <summary>
    /// The box of <see cref="Frame"/> (top left origin) the last <see cref="Render"/> drew again, null when the
    /// picture stayed as it was. Outside it the pixels are those of the render before.
    /// </summary>
    public SKRectI? Changed { get; private set; }

    /// <summary>Renders the current world's UI into <see cref="Frame"/>, drawing again only where it changed.</summary>
    public void Render()
    {
        Collect();
        var whole = new SKRectI(0, 0, Width, Height);
        // Differences lays out the texts' bounds, which the next frame's comparison needs even after a whole one.
        var box = SKRectI.Intersect(Widened(Differences()), whole);
        if (_whole || Background != _lastBackground)
        {
            box = whole;
        }

        _whole = false;
        _lastBackground = Background;
        (_last, _items) = (_items, _last);
        _sprites.EndFrame();
        _raws.EndFrame();
        if (box.IsEmpty)
        {
            Changed = null;
            return;
        }

        var canvas = _surface.Canvas;
        canvas.Save();
        canvas.ClipRect(box);
        canvas.Clear(Background);
        foreach (var item in _last)
        {
            if (item.Bounds.IntersectsWith(box))
            {
                Draw(canvas, item);
            }
        }

        canvas.Restore();
        canvas.Flush();
        _items.Clear();
        Changed = box;
    }

    /// <summary>
    /// The size a text takes when drawn into a box of this width, in screen pixels at the text's own scale: its
    /// widest wrapped line (a word wider than the box stands alone) and its lines' height.
    /// </summary>
    public (float Width, float Height) MeasureText(UIText text, float boxWidth, float scale = 1f) => _texts.Measure(text, boxWidth, scale);

    /// <summary>Has the next <see cref="Render"/> draw the whole frame.</summary>
    public void Invalidate() => _whole = true;

    /// <summary>The frame as PNG.</summary>
    public byte[] EncodePng()
    {
        using var data = _frame.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void Dispose()
    {
        _sprites.Dispose();
        _raws.Dispose();
        _texts.Dispose();
        _paint.Dispose();
        _tintFilter?.Dispose();
        _surface.Dispose();
        _frame.Dispose();
    }

    private void DrawTransformed(SKCanvas canvas, SKBitmap? bitmap, Placement place, SKColor tint)
    {
        if (bitmap is null)
        {
            return;
        }

        using var image = SKImage.FromBitmap(bitmap);
        Paint(tint);
        canvas.Save();
        canvas.Concat(place.ImageMatrix(bitmap.Width, bitmap.Height));
        canvas.DrawImage(image, SKRect.Create(bitmap.Width, bitmap.Height), new SKSamplingOptions(SKFilterMode.Linear), _paint);
        canvas.Restore();
    }

    private void DrawFill(SKCanvas canvas, Placement place, SKColor color)
    {
        _paint.ColorFilter = null;
        _paint.Color = color;
        if (place.Aligned is { } box)
        {
            canvas.DrawRect(box, _paint);
            return;
        }

        using var path = new SKPath();
        path.AddPoly(place.Screen, close: true);
        canvas.DrawPath(path, _paint);
    }

    // Alpha through the paint; a colour other than white multiplies the picture's channels.
    private void Paint(SKColor tint)
    {
        _paint.Color = new SKColor(255, 255, 255, tint.Alpha);
        var color = new SKColor(tint.Red, tint.Green, tint.Blue);
        if (color == SKColors.White)
        {
            _paint.ColorFilter = null;
            return;
        }

        if (_tintFilter is null || _tintFilterColor != color)
        {
            _tintFilter?.Dispose();
            _tintFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
            _tintFilterColor = color;
        }

        _paint.ColorFilter = _tintFilter;
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    /// <summary>A rectangle's corners on the screen (y down): bottom left, top left, top right, bottom right.</summary>
    internal readonly record struct Placement(SKPoint BottomLeft, SKPoint TopLeft, SKPoint TopRight, SKPoint BottomRight, SKRect? Aligned)
    {
        public static Placement Of(ReadOnlySpan<Vector3> world, int screenHeight)
        {
            var bottomLeft = new SKPoint(world[0].X, screenHeight - world[0].Y);
            var topLeft = new SKPoint(world[1].X, screenHeight - world[1].Y);
            var topRight = new SKPoint(world[2].X, screenHeight - world[2].Y);
            var bottomRight = new SKPoint(world[3].X, screenHeight - world[3].Y);
            const float epsilon = 0.01f;
            var aligned = MathF.Abs(bottomLeft.X - topLeft.X) < epsilon && MathF.Abs(topLeft.Y - topRight.Y) < epsilon
                && topRight.X >= topLeft.X && bottomLeft.Y >= topLeft.Y;
            return new Placement(bottomLeft, topLeft, topRight, bottomRight,
                aligned ? new SKRect(topLeft.X, topLeft.Y, topRight.X, bottomLeft.Y) : null);
        }

        /// <summary>The corners in their order, for a path.</summary>
        public SKPoint[] Screen => new[] { BottomLeft, TopLeft, TopRight, BottomRight };

        /// <summary>The box around the four corners.</summary>
        public SKRect Around => new(
            MathF.Min(MathF.Min(BottomLeft.X, TopLeft.X), MathF.Min(TopRight.X, BottomRight.X)),
            MathF.Min(MathF.Min(BottomLeft.Y, TopLeft.Y), MathF.Min(TopRight.Y, BottomRight.Y)),
            MathF.Max(MathF.Max(BottomLeft.X, TopLeft.X), MathF.Max(TopRight.X, BottomRight.X)),
            MathF.Max(MathF.Max(BottomLeft.Y, TopLeft.Y), MathF.Max(TopRight.Y, BottomRight.Y)));

        /// <summary>Maps an image's own pixels (top left origin) onto the corners.</summary>
        public SKMatrix ImageMatrix(int width, int height)
        {
            var across = TopRight - TopLeft;
            var down = BottomLeft - TopLeft;
            return new SKMatrix(across.X / width, down.X / height, TopLeft.X, across.Y / width, down.Y / height, TopLeft.Y, 0, 0, 1);
        }
    }
}

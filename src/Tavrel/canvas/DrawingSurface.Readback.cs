using Platform.Engine;
using Platform.Engine.Rendering;
using Tavrel.Core;

namespace Tavrel.UI.PLXGame;

public partial class DrawingSurface
{
    /// <summary>
    /// A readable copy of the whole canvas, rows counted from the bottom, read straight from the canvas into one
    /// buffer that the next call reuses (the recogniser holds one attempt at a time).
    /// </summary>
    public ReadableTexture GetRenderTexture()
    {
        var canvas = renderTexture ?? throw new InvalidOperationException("The canvas is not set up.");
        return ReadableTexture.ReadWhole(canvas, ref readback, TextureFormat.Argb32);
    }

    /// <summary>The live canvas, for reads of a block where it lies.</summary>
    internal RenderTargetTexture LiveCanvas() => renderTexture ?? throw new InvalidOperationException("The canvas is not set up.");

    /// <summary>
    /// Holds the canvas as it is now for a snapshot taken later: nothing is copied unless the canvas is about to
    /// change first (a draw, a clear, a new set-up), and then it is copied once, just before the change.
    /// </summary>
    internal void HoldCanvas()
    {
        holdingCanvas = renderTexture is not null;
        canvasHeld = false;
    }

    /// <summary>The canvas as it was at <see cref="HoldCanvas"/>, as a readable copy; null when nothing was held.</summary>
    internal ReadableTexture? TakeHeldCanvas()
    {
        if (holdingCanvas && !canvasHeld) KeepHeldCanvas();
        var held = canvasHeld ? heldCanvas : null;
        ReleaseHeldCanvas();
        return held;
    }

    /// <summary>Ends a hold without a copy.</summary>
    internal void ReleaseHeldCanvas() => holdingCanvas = canvasHeld = false;

    // Called before anything changes the canvas's pixels.
    private void KeepHeldCanvasBeforeChange()
    {
        if (holdingCanvas && !canvasHeld) KeepHeldCanvas();
    }

    private void KeepHeldCanvas()
    {
        var canvas = renderTexture;
        if (canvas is null) return;
        ReadableTexture.ReadWhole(canvas, ref heldCanvas, TextureFormat.Argb32);
        canvasHeld = true;
    }

    // The held canvas, apart from the read-back buffer: a read-back during the hold must not change it.
    private ReadableTexture? heldCanvas;
    private bool holdingCanvas;
    private bool canvasHeld;

    /// <summary>A readable copy of a box given in screen pixels, with a margin of the pencil size on every side.</summary>
    public ReadableTexture? GetRenderTexture(int minX, int maxX, int minY, int maxY)
    {
        var whole = GetRenderTexture();
        var window = CropWindow.Compute(whole.Width, whole.Height, CanvasScaleFactor, CanvasOffset, minX, maxX, minY, maxY, PencilToolSize, PencilToolSize);
        if (window.Width <= 0 || window.Height <= 0) return null;
        var crop = new ReadableTexture(window.Width, window.Height, TextureFormat.Argb32, false);
        crop.ReadFrom(LiveCanvas(), window.Left, window.Bottom, window.Width, window.Height);
        return crop;
    }

    /// <summary>A new render target holding a copy of the canvas.</summary>
    public RenderTargetTexture GetCurrentRenderTextureCopy()
    {
        var canvas = renderTexture ?? throw new InvalidOperationException("The canvas is not set up.");
        var copy = new RenderTargetTexture(Math.Max(1, (int)Width), Math.Max(1, (int)Height), 0, RenderTargetFormat.Argb32) { Wrap = TextureWrap.Clamp };
        ImmediateDrawing.CopyTexture(canvas, copy);
        return copy;
    }

    /// <summary>The canvas scaled to width by height, as 32-bit pixels, bottom row first.</summary>
    public Rgba32[] GetPixels(int width, int height)
    {
        EngineWorld.Current?.Log.Write("width, height = " + width + " " + height);
        var canvas = renderTexture ?? throw new InvalidOperationException("The canvas is not set up.");
        var scaled = new RenderTargetTexture(width, height);
        ImmediateDrawing.CopyTexture(canvas, scaled);
        var pixels = new Rgba32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) pixels[y * width + x] = Rgba32.From(scaled.GetPixel(x, y));
        }

        return pixels;
    }
}

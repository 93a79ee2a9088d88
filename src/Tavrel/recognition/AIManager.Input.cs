using Platform.Engine.Rendering;
using Tavrel.UI.PLXGame;

namespace Tavrel.Core;

public partial class AIManager
{
    public const int ModelInputSide = 28;
    public const int WindowMarginX = 80;
    public const int WindowMarginY = 40;

    /// <summary>
    /// The classifier's 28 x 28 input from the canvas copy and the stroke box in screen pixels: the red channel of
    /// the window around the box, averaged down, inverted (ink near 1) and flipped so the top row comes first.
    /// </summary>
    public float[] GetAIModelInputArray(ReadableTexture input, DrawingSurface drawingSurface, int minX, int maxX, int minY, int maxY)
    {
        var w = input.Width;
        var h = input.Height;
        var window = CropWindow.Compute(w, h, drawingSurface.CanvasScaleFactor, Offset(drawingSurface), minX, maxX, minY, maxY, WindowMarginX, WindowMarginY);
        if (pixelBuffer.Length < w * h) pixelBuffer = new RgbaColor[w * h];
        input.GetPixels(pixelBuffer);
        var count = window.Width * window.Height;
        if (cropBuffer.Length < count) cropBuffer = new float[count];
        for (var r = 0; r < window.Height; r++)
        {
            var from = (window.Bottom + r) * w + window.Left;
            var to = r * window.Width;
            for (var c = 0; c < window.Width; c++) cropBuffer[to + c] = pixelBuffer[from + c].R;
        }

        return invertInput(shrink(cropBuffer, window.Width, window.Height, ModelInputSide, ModelInputSide), ModelInputSide);
    }

    /// <summary>
    /// Box averaging: each source pixel goes to the target cell its scaled position rounds to (halves to even);
    /// a cell of two or more pixels holds their mean, a cell of one its value. The index is clamped only as a whole.
    /// </summary>
    public float[] shrink(float[] input, int oldWidth, int oldHeight, int newWidth, int newHeight)
    {
        var cells = newWidth * newHeight;
        var output = new float[cells];
        var counts = new int[cells];
        var rowScale = (float)newHeight / oldHeight;
        var colScale = (float)newWidth / oldWidth;
        for (var y = 0; y < oldHeight; y++)
        {
            var ny = (int)Math.Round((double)(rowScale * y), MidpointRounding.ToEven);
            for (var x = 0; x < oldWidth; x++)
            {
                var nx = (int)Math.Round((double)(colScale * x), MidpointRounding.ToEven);
                var m = Math.Min(newWidth * ny + nx, cells - 1);
                output[m] += input[y * oldWidth + x];
                counts[m]++;
            }
        }

        for (var i = 0; i < cells; i++)
        {
            if (counts[i] >= 2) output[i] /= counts[i];
        }

        return output;
    }

    /// <summary>Each value inverted and the row order reversed, for a square grid of side <paramref name="width"/>.</summary>
    public float[] invertInput(float[] input, int width)
    {
        var output = new float[input.Length];
        for (var i = 0; i < input.Length; i++)
        {
            output[(width - 1 - i / width) * width + i % width] = 1f - input[i];
        }

        return output;
    }

    /// <summary>The same as <see cref="invertInput"/>.</summary>
    public float[] processInput(float[] input, int width) => invertInput(input, width);

    public float[] resizeBilinear(float[] input, int oldWidth, int oldHeight, int newWidth, int newHeight)
    {
        var output = new float[newWidth * newHeight];
        var yRatio = (float)(oldHeight - 1) / newHeight;
        var xRatio = (float)(oldWidth - 1) / newWidth;
        for (var i = 0; i < newHeight; i++)
        {
            var y = yRatio * i;
            var y0 = (int)MathF.Floor(y);
            var fy = y - y0;
            for (var j = 0; j < newWidth; j++)
            {
                var x = xRatio * j;
                var x0 = (int)MathF.Floor(x);
                var fx = x - x0;
                float P(int px, int py) => input[Math.Min(py, oldHeight - 1) * oldWidth + Math.Min(px, oldWidth - 1)];
                output[i * newWidth + j] = (1 - fy) * (1 - fx) * P(x0, y0) + (1 - fy) * fx * P(x0 + 1, y0)
                    + fy * (1 - fx) * P(x0, y0 + 1) + fy * fx * P(x0 + 1, y0 + 1);
            }
        }

        return output;
    }

    /// <summary>A 28 x 28 grid of the texture's pixels, cell [i, j] at column i and row j (a texture of at most 28 x 28).</summary>
    public Rgba32[,] GetPixelsIn2D(ReadableTexture input)
    {
        var grid = new Rgba32[ModelInputSide, ModelInputSide];
        for (var i = 0; i < Math.Min(ModelInputSide, input.Width); i++)
        {
            for (var j = 0; j < Math.Min(ModelInputSide, input.Height); j++) grid[i, j] = Rgba32.From(input.GetPixel(i, j));
        }

        return grid;
    }
}

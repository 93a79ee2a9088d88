using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        Array.Clear(shrinkBuffer);
        Array.Clear(shrinkCounts);
        if (window.Width > 0 && window.Height > 0)
        {
            // The window is read back as colours a band of rows at a time into a buffer that stays in the cache,
            // and each row's red channel goes straight into the shrink: the same values, summed in the same order.
            var shrink = new ShrinkPass(window.Width, window.Height, ModelInputSide, ModelInputSide, ref shrinkColumns, ref shrinkRunEnds);
            var bandRows = Math.Clamp(BandPixels / window.Width, 1, window.Height);
            if (pixelBuffer.Length < bandRows * window.Width) pixelBuffer = new RgbaColor[bandRows * window.Width];
            var channels = MemoryMarshal.Cast<RgbaColor, float>(pixelBuffer.AsSpan());
            for (var first = 0; first < window.Height; first += bandRows)
            {
                var rows = Math.Min(bandRows, window.Height - first);
                input.GetPixels(window.Left, window.Bottom + first, window.Width, rows, pixelBuffer);
                for (var r = 0; r < rows; r++)
                {
                    shrink.AddRow(first + r, channels.Slice(r * window.Width * 4, window.Width * 4), 4, shrinkBuffer, shrinkCounts);
                }
            }

            ShrinkPass.Finish(shrinkBuffer, shrinkCounts);
        }

        var output = new float[ModelInputSide * ModelInputSide];
        Invert(shrinkBuffer, ModelInputSide, output);
        return output;
    }

    /// <summary>
    /// The same input read from the live canvas: only the window's rows are read, where they lie, and each red
    /// byte goes into the shrink as the value a read-back gives it (byte / 255), summed in the same order.
    /// </summary>
    internal float[] GetAIModelInputArray(RenderTargetTexture canvas, DrawingSurface drawingSurface, int minX, int maxX, int minY, int maxY)
    {
        var window = CropWindow.Compute(canvas.Width, canvas.Height, drawingSurface.CanvasScaleFactor, Offset(drawingSurface), minX, maxX, minY, maxY, WindowMarginX, WindowMarginY);
        Array.Clear(shrinkBuffer);
        Array.Clear(shrinkCounts);
        if (window.Width > 0 && window.Height > 0)
        {
            var shrink = new ShrinkPass(window.Width, window.Height, ModelInputSide, ModelInputSide, ref shrinkColumns, ref shrinkRunEnds);
            for (var r = 0; r < window.Height; r++)
            {
                shrink.AddRedRow(r, canvas.GetRowBytes(window.Left, window.Bottom + r, window.Width), shrinkBuffer, shrinkCounts);
            }

            ShrinkPass.Finish(shrinkBuffer, shrinkCounts);
        }

        var output = new float[ModelInputSide * ModelInputSide];
        Invert(shrinkBuffer, ModelInputSide, output);
        return output;
    }

    /// <summary>
    /// Box averaging: each source pixel goes to the target cell its scaled position rounds to (halves to even);
    /// a cell of two or more pixels holds their mean, a cell of one its value. The index is clamped only as a whole.
    /// </summary>
    public float[] shrink(float[] input, int oldWidth, int oldHeight, int newWidth, int newHeight)
    {
        var output = new float[newWidth * newHeight];
        Shrink(input, oldWidth, oldHeight, newWidth, newHeight, output, new int[output.Length], new int[Math.Max(oldWidth, 0)]);
        return output;
    }

    /// <summary>Each value inverted and the row order reversed, for a square grid of side <paramref name="width"/>.</summary>
    public float[] invertInput(float[] input, int width)
    {
        var output = new float[input.Length];
        Invert(input, width, output);
        return output;
    }

    // The attempt's shrink and inversion write into buffers it keeps, so an attempt allocates only its result.
    private readonly float[] shrinkBuffer = new float[ModelInputSide * ModelInputSide];
    private readonly int[] shrinkCounts = new int[ModelInputSide * ModelInputSide];
    private int[] shrinkColumns = Array.Empty<int>();
    private int[] shrinkRunEnds = Array.Empty<int>();

    // A red byte's value as a read-back gives it.
    private static readonly float[] RedValues = CreateRedValues();

    // A band of this many pixels is 32 KB of colours.
    private const int BandPixels = 2048;

    private static void Shrink(float[] input, int oldWidth, int oldHeight, int newWidth, int newHeight, float[] output, int[] counts, int[] columns)
    {
        var runEnds = Array.Empty<int>();
        var pass = new ShrinkPass(oldWidth, oldHeight, newWidth, newHeight, ref columns, ref runEnds);
        for (var y = 0; y < oldHeight; y++) pass.AddRow(y, input.AsSpan(y * oldWidth, oldWidth), 1, output, counts);
        ShrinkPass.Finish(output, counts);
    }

    /// <summary>The box averaging of one source grid, fed a row at a time.</summary>
    private readonly ref struct ShrinkPass
    {
        private readonly int oldWidth;
        private readonly int newWidth;
        private readonly int cells;
        private readonly float rowScale;
        // Each source column's target column, rounded once rather than once per row.
        private readonly ReadOnlySpan<int> columns;
        // For the first column of each run of columns sharing a target column, the column after the run.
        private readonly ReadOnlySpan<int> runEnds;

        public ShrinkPass(int oldWidth, int oldHeight, int newWidth, int newHeight, ref int[] columnBuffer, ref int[] runEndBuffer)
        {
            this.oldWidth = oldWidth;
            this.newWidth = newWidth;
            cells = newWidth * newHeight;
            rowScale = (float)newHeight / oldHeight;
            var colScale = (float)newWidth / oldWidth;
            var width = Math.Max(oldWidth, 0);
            if (columnBuffer.Length < width) columnBuffer = new int[width];
            if (runEndBuffer.Length < width) runEndBuffer = new int[width];
            for (var x = 0; x < width; x++) columnBuffer[x] = (int)Math.Round((double)(colScale * x), MidpointRounding.ToEven);
            for (int x = width - 1, end = width; x >= 0; x--)
            {
                if (x + 1 < width && columnBuffer[x + 1] != columnBuffer[x]) end = x + 1;
                runEndBuffer[x] = end;
            }

            columns = columnBuffer.AsSpan(0, width);
            runEnds = runEndBuffer.AsSpan(0, width);
        }

        /// <summary>Where the target row of source row <paramref name="y"/>.</summary>
        private int RowStart(int y) => newWidth * (int)Math.Round((double)(rowScale * y), MidpointRounding.ToEven);

        /// <summary>
        /// The cell of the run that starts at column <paramref name="x"/> of a row, and where the run ends: once the
        /// whole index clamps to the last cell, the rest of the row lands there.
        /// </summary>
        private int Run(int rowStart, int x, out int end)
        {
            var m = rowStart + columns[x];
            if (m < cells - 1)
            {
                end = runEnds[x];
                return m;
            }

            end = oldWidth;
            return cells - 1;
        }

        /// <summary>Adds source row <paramref name="y"/>, whose value at column x is values[x * stride].</summary>
        public void AddRow(int y, ReadOnlySpan<float> values, int stride, float[] output, int[] counts)
        {
            var rowStart = RowStart(y);
            var x = 0;
            while (x < oldWidth)
            {
                // A run's columns are added in turn to the cell's sum held aside, in the same order.
                var m = Run(rowStart, x, out var end);
                var sum = output[m];
                for (var i = x; i < end; i++) sum += values[i * stride];
                output[m] = sum;
                counts[m] += end - x;
                x = end;
            }
        }

        /// <summary>Adds source row <paramref name="y"/> given as RGBA bytes: its red bytes' values, as <see cref="AddRow"/> adds them.</summary>
        public void AddRedRow(int y, ReadOnlySpan<byte> rgba, float[] output, int[] counts)
        {
            if (rgba.Length < oldWidth * 4) throw new ArgumentException($"A row of {oldWidth} pixels needs {oldWidth * 4} bytes, not {rgba.Length}.", nameof(rgba));
            ref var red = ref MemoryMarshal.GetReference(rgba);
            ref var value = ref MemoryMarshal.GetArrayDataReference(RedValues);
            var rowStart = RowStart(y);
            var x = 0;
            while (x < oldWidth)
            {
                var m = Run(rowStart, x, out var end);
                var sum = output[m];
                for (var i = x; i < end; i++) sum += Unsafe.Add(ref value, Unsafe.Add(ref red, i * 4));
                output[m] = sum;
                counts[m] += end - x;
                x = end;
            }
        }

        /// <summary>A cell of two or more pixels becomes their mean; one of a single pixel keeps its value.</summary>
        public static void Finish(float[] output, int[] counts)
        {
            for (var i = 0; i < output.Length; i++)
            {
                if (counts[i] >= 2) output[i] /= counts[i];
            }
        }
    }

    private static float[] CreateRedValues()
    {
        var values = new float[256];
        for (var b = 0; b < values.Length; b++) values[b] = b / 255f;
        return values;
    }

    private static void Invert(float[] input, int width, float[] output)
    {
        for (var i = 0; i < input.Length; i++)
        {
            output[(width - 1 - i / width) * width + i % width] = 1f - input[i];
        }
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

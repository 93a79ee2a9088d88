/*
 * Turns a pen drawing into 784 classifier inputs with plain float arrays. The constructor prepares
 * one round brush; ToModelInput stamps it along the smoothed strokes on a white page, Crop cuts a
 * window round the drawing, and Shrink averages that to 28 by 28 before the values are inverted,
 * so that ink is high. Calls share only the geometry and the brush, neither of which is written
 * after construction.
 */
using Drawings;

namespace ModelMaker.Input;

// A stand-in for the game's canvas while it is being built: the same smoothing, stamping and
// crop arithmetic, in plain arrays. Only for trying the trainer; the committed model comes
// through the game's own canvas.
internal sealed class DevRasterizer : IModelInputSource
{
    private readonly CanvasGeometry _g;
    private readonly float[] _brush;

    public DevRasterizer(CanvasGeometry geometry)
    {
        _g = geometry;
        int s = geometry.StampSize;
        _brush = new float[s * s];
        for (int y = 0; y < s; y++)
        {
            for (int x = 0; x < s; x++)
            {
                float dx = x + 0.5f - s / 2f, dy = y + 0.5f - s / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (s / 2f);
                // The brush is solid out to two thirds of its radius and then fades to 0 at the
                // rim: r = 0.8 gives 0.6.
                _brush[y * s + x] = Math.Clamp((1f - r) * 3f, 0f, 1f);
            }
        }
    }

    public float[] ToModelInput(PenDrawing drawing)
    {
        int w = (int)_g.Width, h = (int)_g.Height;
        var red = new float[w * h]; // rows from the top, as the pen draws
        // White is 1 because stamps multiply what is there; a page of zeros could not show ink.
        Array.Fill(red, 1f);
        foreach (var stroke in drawing.Strokes)
        {
            // A stroke needs at least one point. Starting with both earlier points equal makes the
            // first curve begin exactly at the pen's first position.
            var p0 = Canvas(stroke.Points[0]);
            (float x, float y) last = Trunc(p0), lastlast = last;
            Stamp(red, w, h, last.x, last.y);
            for (int i = 1; i < stroke.Points.Count; i++)
            {
                // Each curve runs between the midpoints of neighbouring points with the earlier
                // point as its control, so curves join smoothly. For x = 0, 10, 20 the curves
                // cover 0 to 5 and then 5 to 15.
                var cur = Trunc(Canvas(stroke.Points[i]));
                (float x, float y) a = ((last.x + lastlast.x) * 0.5f, (last.y + lastlast.y) * 0.5f);
                (float x, float y) b = ((cur.x + last.x) * 0.5f, (cur.y + last.y) * 0.5f);
                // This is about two stamps per pixel of distance. When the midpoints lie under
                // half a pixel apart n is 0 and the loop is skipped, so 1f / n is not reached.
                int n = (int)(2 * MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y)));
                float t = 0;
                for (int k = 0; k < n; k++)
                {
                    float u = 1 - t;
                    Stamp(red, w, h, a.x * u * u + last.x * 2 * t * u + b.x * t * t, a.y * u * u + last.y * 2 * t * u + b.y * t * t);
                    t += 1f / n;
                }

                lastlast = last;
                last = cur;
            }
        }

        // The bounds are in the pen's screen pixels, not canvas pixels; Crop does the conversion.
        var (minX, minY, maxX, maxY) = drawing.Bounds();
        return Crop(red, w, h, (int)minX, (int)maxX, (int)minY, (int)maxY);
    }

    /// <summary>
    /// Screen pixels are scaled down to canvas pixels, shifted by the canvas offset and flipped, so
    /// that rows count from the top.
    /// </summary>
    private (float x, float y) Canvas(PenPoint p) => (p.X / _g.ScaleFactor - _g.OffsetX, _g.Height - (p.Y / _g.ScaleFactor - _g.OffsetY));

    private static (float x, float y) Trunc((float x, float y) p) => (MathF.Truncate(p.x), MathF.Truncate(p.y));

    private void Stamp(float[] red, int w, int h, float cx, float cy)
    {
        int s = _g.StampSize;
        int left = (int)MathF.Round(cx - s / 2f), top = (int)MathF.Round(cy - s / 2f);
        for (int y = 0; y < s; y++)
        {
            int py = top + y;
            // Pixels off the page are skipped; in the flat array a column past the edge would
            // otherwise land in a neighbouring row.
            if (py < 0 || py >= h) continue;
            for (int x = 0; x < s; x++)
            {
                int px = left + x;
                if (px < 0 || px >= w) continue;
                // Overlapping stamps darken towards 0 without passing it: two at 0.5 leave 0.25.
                red[py * w + px] *= 1f - _brush[y * s + x];
            }
        }
    }

    private float[] Crop(float[] red, int w, int h, int minX, int maxX, int minY, int maxY)
    {
        float s = _g.ScaleFactor;
        int ox = (int)_g.OffsetX, oy = (int)_g.OffsetY;
        if (maxX - minX > w) maxX = minX + w;
        if (maxY - minY > h) maxY = minY + h;
        int x0 = (int)(Math.Max(minX, 0) / s), x1 = (int)(maxX / s), y0 = (int)(Math.Max(minY, 0) / s), y1 = (int)(maxY / s);
        // The window adds 80 pixels on the left and right and 40 above and below: a drawing from x
        // 300 to 400 gets a width of 260, if the canvas is that wide.
        int width = Math.Min(x1 - x0 + 160, w), height = Math.Min(y1 - y0 + 80, h);
        int left = Math.Max(x0 - 80 - ox, 0), bottom = Math.Max(y0 - 40 - oy, 0);
        // A window that runs over the far edge is cut, not moved, so drawings near an edge get a
        // smaller crop and are scaled differently.
        if (left + width > w) width = w - left;
        if (bottom + height > h) height = h - bottom;
        var crop = new float[width * height];
        for (int r = 0; r < height; r++)
        {
            int row = h - 1 - (bottom + r); // read-back rows count from the bottom
            for (int c = 0; c < width; c++) crop[r * width + c] = red[row * w + left + c];
        }

        var small = Shrink(crop, width, height, 28, 28);
        var result = new float[784];
        // The crop's first row is the bottom one, so rows are flipped back while the values are
        // inverted: i = 0 goes to index 27 * 28 = 756.
        for (int i = 0; i < 784; i++) result[(27 - i / 28) * 28 + i % 28] = 1 - small[i];
        return result;
    }

    private static float[] Shrink(float[] input, int oldWidth, int oldHeight, int newWidth, int newHeight)
    {
        var output = new float[newWidth * newHeight];
        var count = new int[newWidth * newHeight];
        float rowScale = (float)newHeight / oldHeight, colScale = (float)newWidth / oldWidth;
        for (int y = 0; y < oldHeight; y++)
        {
            int ny = (int)Math.Round((double)(rowScale * y), MidpointRounding.ToEven);
            for (int x = 0; x < oldWidth; x++)
            {
                int nx = (int)Math.Round((double)(colScale * x), MidpointRounding.ToEven);
                // Rounding can reach one past the last row: row 55 of 56 gives 27.5, which rounds
                // to 28. The minimum keeps such pixels in the last cell.
                int m = Math.Min(newWidth * ny + nx, newWidth * newHeight - 1);
                output[m] += input[y * oldWidth + x];
                count[m]++;
            }
        }

        for (int i = 0; i < output.Length; i++)
        {
            // A single sample is already its own mean, and a cell without samples stays 0 and is
            // not divided by zero.
            if (count[i] >= 2) output[i] /= count[i];
        }

        return output;
    }
}

/*
 * Checks textured stamping against a slow reference. Each of 200 random tinted stamps is drawn
 * through ImmediateDrawing and then blended into a plain array by BlendPerPixel, and at the end
 * the two must agree in every byte. Both sides must take the stamps in the same order, because
 * each one blends over the rounded bytes left by those before it.
 */
using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Rendering;

public class ImmediateDrawingStampTests : EngineTest
{
    /// <summary>
    /// Fixed seeds make a failure repeatable. Sizes 20 and 33.7 enlarge the 9 x 7 brush, 7.3 and
    /// 1.4 shrink it.
    /// </summary>
    [Theory]
    [InlineData(1, 20f)]
    [InlineData(2, 7.3f)]
    [InlineData(3, 33.7f)]
    [InlineData(4, 1.4f)]
    public void DrawTexture_ManyStamps_GivesTheBytesOfThePerPixelColourBlend(int seed, float size)
    {
        using var world = CreateWorld();
        var random = new Random(seed);
        var brush = new Texture(9, 7);
        for (var y = 0; y < 7; y++)
        {
            // About one texel in four is fully transparent, to exercise the skipping of empty
            // texels.
            for (var x = 0; x < 9; x++) brush.SetPixel(x, y, new RgbaColor(random.NextSingle(), random.NextSingle(), random.NextSingle(), random.Next(4) == 0 ? 0f : random.NextSingle()));
        }

        var target = new RenderTargetTexture(64, 48);
        var expected = new byte[64 * 48 * 4];
        var tint = new Material(new Shader("Brush"));
        ImmediateDrawing.ActiveTarget = target;
        ImmediateDrawing.LoadPixelMatrix(0, 64, 48, 0);
        for (var i = 0; i < 200; i++)
        {
            var color = new RgbaColor(random.NextSingle(), random.NextSingle(), random.NextSingle(), 0.2f + random.NextSingle());
            tint.SetColor(ImmediateDrawing.TintName, color);
            // x runs from -10 to 70 and y from -10 to 54, so some stamps cross an edge of the 64 x
            // 48 target.
            float x = random.NextSingle() * 80 - 10, y = random.NextSingle() * 64 - 10;
            ImmediateDrawing.DrawTexture(x, y, size, size * 0.8f, brush, tint);
            // The flipped matrix puts canvas y at target row 48 - y.
            BlendPerPixel(expected, 64, 48, brush, color, x, x + size, 48 - y - size * 0.8f, 48 - y);
        }

        Assert.Equal(expected, Bytes(target));
    }

    private static byte[] Bytes(RenderTargetTexture target)
    {
        var bytes = new byte[target.Width * target.Height * 4];
        for (var y = 0; y < target.Height; y++)
        {
            for (var x = 0; x < target.Width; x++)
            {
                var c = target.GetPixel(x, y);
                var i = (y * target.Width + x) * 4;
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (RgbaColor.ToByte(c.R), RgbaColor.ToByte(c.G), RgbaColor.ToByte(c.B), RgbaColor.ToByte(c.A));
            }
        }

        return bytes;
    }

    // The stamp as one colour blend per covered pixel, through the texture's own pixel reads.
    private static void BlendPerPixel(byte[] pixels, int width, int height, Texture texture, RgbaColor tint, float colMin, float colMax, float rowMin, float rowMax)
    {
        // A pixel is covered when its centre lies inside the stamp. Columns 2.6 to 5.0 give
        // Ceiling(2.1) = 3 to Ceiling(4.5) - 1 = 4, with centres 3.5 and 4.5. A stamp wholly
        // outside leaves first above last, and the loop does nothing.
        var firstCol = Math.Max(0, (int)MathF.Ceiling(colMin - 0.5f));
        var lastCol = Math.Min(width - 1, (int)MathF.Ceiling(colMax - 0.5f) - 1);
        var firstRow = Math.Max(0, (int)MathF.Ceiling(rowMin - 0.5f));
        var lastRow = Math.Min(height - 1, (int)MathF.Ceiling(rowMax - 0.5f) - 1);
        for (var row = firstRow; row <= lastRow; row++)
        {
            // Takes the nearest texel at the pixel's centre: for a stamp 16 rows high and 7 texel
            // rows, the first row gives 0.5 / 16 * 7 = 0.2, texel 0, and the last 15.5 / 16 * 7 =
            // 6.8, texel 6.
            var ty = Math.Clamp((int)((row + 0.5f - rowMin) / (rowMax - rowMin) * texture.Height), 0, texture.Height - 1);
            for (var col = firstCol; col <= lastCol; col++)
            {
                var tx = Math.Clamp((int)((col + 0.5f - colMin) / (colMax - colMin) * texture.Width), 0, texture.Width - 1);
                var texel = texture.GetPixel(tx, ty);
                var a = texel.A * tint.A;
                if (a <= 0f) continue;
                var i = (row * width + col) * 4;
                var keep = 1f - a;
                // Rounding to a byte after each stamp is part of the expected result; blending in
                // floats and rounding once at the end would drift from it.
                pixels[i] = RgbaColor.ToByte(texel.R * tint.R * a + pixels[i] / 255f * keep);
                pixels[i + 1] = RgbaColor.ToByte(texel.G * tint.G * a + pixels[i + 1] / 255f * keep);
                pixels[i + 2] = RgbaColor.ToByte(texel.B * tint.B * a + pixels[i + 2] / 255f * keep);
                pixels[i + 3] = RgbaColor.ToByte(a + pixels[i + 3] / 255f * keep);
            }
        }
    }
}

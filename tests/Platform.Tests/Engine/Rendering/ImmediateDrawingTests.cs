/*
 * Checks drawing into a render target, reading it back and copying it, on targets small enough to
 * work out single pixels by hand. White and Solid supply the starting canvas and the stamps.
 * Target rows count from the bottom, while the y given to DrawTexture follows the loaded matrix.
 * ActiveTarget is static state, so the tests that set it put it back to null.
 */
using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Rendering;

public class ImmediateDrawingTests : EngineTest
{
    private static Texture Solid(int size, RgbaColor color)
    {
        var texture = new Texture(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++) texture.SetPixel(x, y, color);
        }

        return texture;
    }

    private static RenderTargetTexture White(int width, int height)
    {
        var target = new RenderTargetTexture(width, height);
        var fill = new Material(new Shader("Canvas"));
        // The fill colour travels in the material as a vector; all ones is opaque white.
        fill.SetVector(ImmediateDrawing.FillValueName, Vector4.One);
        ImmediateDrawing.Fill(target, fill);
        return target;
    }

    [Fact]
    public void DrawTexture_UnderAFlippedPixelMatrix_TintsAndBlends_AndIsClipped()
    {
        using var world = CreateWorld();
        var target = White(10, 10);
        var tint = new Material(new Shader("Brush"));
        tint.SetColor(ImmediateDrawing.TintName, new RgbaColor(0, 0, 0, 0.5f));
        ImmediateDrawing.ActiveTarget = target;
        // The push and the later pop keep the flipped matrix from reaching drawing done
        // afterwards.
        ImmediateDrawing.PushMatrix();
        ImmediateDrawing.LoadPixelMatrix(0, 10, 10, 0);
        // Top-left 2 x 2 in y-down coordinates, and a stamp half outside the right edge.
        ImmediateDrawing.DrawTexture(0, 0, 2, 2, Solid(4, RgbaColor.White), tint);
        // Covers x 9 to 11, of which only column 9 exists, and y 5 to 7, which the flip turns into
        // rows 3 and 4.
        ImmediateDrawing.DrawTexture(9, 5, 2, 2, Solid(4, RgbaColor.White), tint);
        ImmediateDrawing.PopMatrix();
        ImmediateDrawing.ActiveTarget = null;

        // Half-opaque black over white leaves 0.5. Canvas y 0 to 2 becomes rows 8 and 9, so row 7
        // stays white, and so does row 0, where an unflipped stamp would land. Comparing bytes
        // allows for the rounding of 0.5 in storage.
        Assert.Equal(RgbaColor.ToByte(0.5f), RgbaColor.ToByte(target.GetPixel(0, 9).R));
        Assert.Equal(1f, target.GetPixel(0, 7).R);
        Assert.Equal(RgbaColor.ToByte(0.5f), RgbaColor.ToByte(target.GetPixel(9, 4).R));
        Assert.Equal(1f, target.GetPixel(0, 0).R);
    }

    [Fact]
    public void DrawTexture_WithoutAnActiveTarget_DrawsNothing()
    {
        using var world = CreateWorld();
        ImmediateDrawing.DrawTexture(0, 0, 2, 2, Solid(2, RgbaColor.Black));
        Assert.Null(ImmediateDrawing.ActiveTarget);
    }

    [Fact]
    public void ReadBack_FloatColoursRowsFromTheBottom_IntoAReusedBuffer_AndCopiesScale()
    {
        using var world = CreateWorld();
        var target = White(4, 2);
        ImmediateDrawing.ActiveTarget = target;
        // No flipped matrix is loaded here, so the stamp at the origin lands in the bottom-left
        // pixel, which is buffer entry 0.
        ImmediateDrawing.DrawTexture(0, 0, 1, 1, Solid(1, new RgbaColor(1, 0, 0, 1)));
        var readable = new ReadableTexture(4, 2);
        readable.ReadPixels(0, 0, 4, 2, 0, 0);
        ImmediateDrawing.ActiveTarget = null;

        var buffer = new RgbaColor[8];
        readable.GetPixels(buffer);
        Assert.Equal(new RgbaColor(1, 0, 0, 1), buffer[0]);
        Assert.Equal(RgbaColor.White, buffer[7]);

        var doubled = new RenderTargetTexture(8, 4);
        ImmediateDrawing.CopyTexture(target, doubled);
        // Doubling turns each pixel into a 2 x 2 block: red fills columns 0 and 1, and column 2 is
        // already white.
        Assert.Equal(new RgbaColor(1, 0, 0, 1), doubled.GetPixel(1, 1));
        Assert.Equal(RgbaColor.White, doubled.GetPixel(2, 1));

        var png = Texture.FromPng(readable.EncodeToPng())!;
        Assert.Equal(new RgbaColor(1, 0, 0, 1), png.GetPixel(0, 0));
        // ReadPixels takes its source from ActiveTarget, which is null by now.
        Assert.Throws<InvalidOperationException>(() => readable.ReadPixels(0, 0, 1, 1, 0, 0));
    }

    [Fact]
    public void GpuBuffer_CanBeMadeButNotUsed()
    {
        // Construction succeeds even without support; only use throws, so callers have to ask
        // IsSupported first.
        using var buffer = new GpuBuffer(784, 4);
        Assert.False(GpuBuffer.IsSupported);
        Assert.Throws<NotSupportedException>(() => buffer.GetData(new float[784]));
        Assert.Throws<NotSupportedException>(() => new GpuProgram("p").Dispatch(0, 7, 7, 1));
    }
}

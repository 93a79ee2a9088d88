using System.Numerics;
using Platform.Engine.Rendering;

namespace Tavrel.TensorFlowLite;

public partial class TextureToTensor
{
    /// <summary>255 minus the red byte of each pixel, the top row first, into [1, height, width, 1].</summary>
    public void ToTensor(RenderTargetTexture texture, float[,,,] inputs)
    {
        var pixels = FetchPixels(texture);
        var height = Math.Min(texture.Height, inputs.GetLength(1));
        var width = Math.Min(texture.Width, inputs.GetLength(2));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++) inputs[0, y, x, 0] = 255 - pixels[(texture.Height - 1 - y) * texture.Width + x].R;
        }
    }

    /// <summary>255 minus the red byte of each pixel, the top row first, into a flat array.</summary>
    public void ToTensor(RenderTargetTexture texture, float[] inputs)
    {
        var pixels = FetchPixels(texture);
        var count = Math.Min(inputs.Length, pixels.Length);
        for (var i = 0; i < count; i++)
        {
            var y = i / texture.Width;
            var x = i % texture.Width;
            inputs[i] = 255 - pixels[(texture.Height - 1 - y) * texture.Width + x].R;
        }
    }

    /// <summary>255 minus the red byte of each cell [column, row] of a grid, into [1, rows, columns, 1].</summary>
    public void ToTensorFrom2D(Rgba32[,] pixels, float[,,,] inputs)
    {
        var columns = Math.Min(pixels.GetLength(0), inputs.GetLength(2));
        var rows = Math.Min(pixels.GetLength(1), inputs.GetLength(1));
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++) inputs[0, y, x, 0] = 255 - pixels[x, y].R;
        }
    }

    /// <summary>Scale (x, y) and offset (z, w) that fit or fill a source aspect ratio into a destination's.</summary>
    public static Vector4 GetTextureST(float srcAspect, float dstAspect, AspectMode mode)
    {
        switch (mode)
        {
            case AspectMode.None:
                return new Vector4(1, 1, 0, 0);
            case AspectMode.Fit:
                if (srcAspect > dstAspect)
                {
                    var s = srcAspect / dstAspect;
                    return new Vector4(1, s, 0, (1 - s) / 2);
                }
                else
                {
                    var s = dstAspect / srcAspect;
                    return new Vector4(s, 1, (1 - s) / 2, 0);
                }

            case AspectMode.Fill:
                if (srcAspect > dstAspect)
                {
                    var s = dstAspect / srcAspect;
                    return new Vector4(s, 1, (1 - s) / 2, 0);
                }
                else
                {
                    var s = srcAspect / dstAspect;
                    return new Vector4(1, s, 0, (1 - s) / 2);
                }

            default:
                throw new ArgumentException("Unknown aspect mode");
        }
    }

    /// <summary>The same as a rectangle: (x, y, width, height) of the source that is sampled.</summary>
    public static Vector4 GetUVRect(float srcAspect, float dstAspect, AspectMode mode)
    {
        var st = GetTextureST(srcAspect, dstAspect, mode);
        return new Vector4(st.Z, st.W, st.X, st.Y);
    }

    /// <summary>Rotation (degrees) and mirroring about the texture centre.</summary>
    public static Matrix4x4 GetVertTransform(float rotation, bool mirrorHorizontal, bool mirrorVertical)
    {
        var scale = Matrix4x4.CreateScale(mirrorHorizontal ? -1 : 1, mirrorVertical ? -1 : 1, 1);
        var rotate = Matrix4x4.CreateRotationZ(rotation * MathF.PI / 180f);
        return POP_MATRIX * rotate * scale * PUSH_MATRIX;
    }

    /// <summary>The colour as a 32-bit value with the byte order reversed (alpha highest, red lowest).</summary>
    public static uint ColorValue(Rgba32 color) => (uint)(color.A << 24 | color.B << 16 | color.G << 8 | color.R);
}

using System.Numerics;
using Platform.Engine.Rendering;

namespace Tavrel.TensorFlowLite;

/// <summary>
/// Turns textures into classifier inputs: resizes them (fit or fill, rotated and mirrored about the centre), reads
/// them back, and writes one value per pixel into an input array.
/// </summary>
public partial class TextureToTensor : IDisposable
{
    public const string _VertTransform = "_VertTransform";
    public const string _UVRect = "_UVRect";
    public static readonly Matrix4x4 PUSH_MATRIX = Matrix4x4.CreateTranslation(0.5f, 0.5f, 0f);
    public static readonly Matrix4x4 POP_MATRIX = Matrix4x4.CreateTranslation(-0.5f, -0.5f, 0f);

    public RenderTargetTexture? resizeTexture;
    public Material? transfromMat;
    public ReadableTexture? fetchTexture;

    public enum AspectMode
    {
        None = 0,
        Fit = 1,
        Fill = 2,
    }

    public struct ResizeOptions
    {
        public int width;
        public int height;
        public float rotationDegree;
        public bool flipX;
        public bool flipY;
        public AspectMode aspectMode;
    }

    /// <summary>
    /// The texture drawn into a render target of the options' size (made again when the size changes); a source
    /// that is itself a render target is released.
    /// </summary>
    public RenderTargetTexture Resize(RenderTargetTexture texture, ResizeOptions options)
    {
        if (resizeTexture is null || resizeTexture.Width != options.width || resizeTexture.Height != options.height)
        {
            resizeTexture?.Release();
            resizeTexture = new RenderTargetTexture(options.width, options.height);
        }

        transfromMat ??= new Material(new Shader("Hidden/TFLite/Resize"));
        var uvRect = GetUVRect((float)texture.Width / texture.Height, (float)options.width / options.height, options.aspectMode);
        var vert = GetVertTransform(options.rotationDegree, options.flipX, options.flipY);
        transfromMat.SetVector(_UVRect, uvRect);
        Matrix4x4.Invert(vert, out var inverse);
        var resized = new ReadableTexture(options.width, options.height);
        for (var y = 0; y < options.height; y++)
        {
            for (var x = 0; x < options.width; x++)
            {
                var p = Vector2.Transform(new Vector2((x + 0.5f) / options.width, (y + 0.5f) / options.height), inverse);
                var u = uvRect.X + p.X * uvRect.Z;
                var v = uvRect.Y + p.Y * uvRect.W;
                var color = u is < 0 or > 1 || v is < 0 or > 1
                    ? RgbaColor.Clear
                    : texture.GetPixel(Math.Min(texture.Width - 1, (int)(u * texture.Width)), Math.Min(texture.Height - 1, (int)(v * texture.Height)));
                resized.SetPixel(x, y, color);
            }
        }

        ImmediateDrawing.CopyTexture(resized, resizeTexture);
        texture.Release();
        return resizeTexture;
    }

    /// <summary>The render target read back into a texture of its size, as 32-bit colours, bottom row first.</summary>
    public Rgba32[] FetchPixels(RenderTargetTexture texture)
    {
        var fetched = Fetch(texture);
        var pixels = new Rgba32[fetched.Width * fetched.Height];
        for (var y = 0; y < fetched.Height; y++)
        {
            for (var x = 0; x < fetched.Width; x++) pixels[y * fetched.Width + x] = Rgba32.From(fetched.GetPixel(x, y));
        }

        return pixels;
    }

    /// <summary>The render target read back as float colours, bottom row first.</summary>
    public RgbaColor[] FetchPixelsV2(RenderTargetTexture texture) => Fetch(texture).GetPixels();

    public void Dispose()
    {
        resizeTexture?.Release();
        resizeTexture = null;
        transfromMat = null;
        fetchTexture = null;
        GC.SuppressFinalize(this);
    }

    private ReadableTexture Fetch(RenderTargetTexture texture) => ReadableTexture.ReadWhole(texture, ref fetchTexture, TextureFormat.Rgb24);
}

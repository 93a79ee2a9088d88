namespace Platform.Engine.Rendering;

/// <summary>
/// A texture that drawing goes into, kept as RGBA bytes with rows counted from the bottom. Its pixels exist
/// from <see cref="Create"/> (or the first draw into it) until <see cref="Release"/>. Main thread only.
/// </summary>
public sealed class RenderTargetTexture
{
    private byte[]? _pixels;

    public RenderTargetTexture(int width, int height, int depthBits = 0, RenderTargetFormat format = RenderTargetFormat.Argb32)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public string Name { get; set; } = string.Empty;

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    public RenderTargetFormat Format { get; }

    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    public bool IsCreated => _pixels is not null;

    /// <summary>Allocates the pixels (transparent black); nothing when they exist.</summary>
    public void Create() => _pixels ??= new byte[Width * Height * 4];

    /// <summary>Makes every pixel transparent black, as a new target's are, keeping the buffer (created when missing).</summary>
    public void Clear()
    {
        if (_pixels is null) Create();
        else Array.Clear(_pixels);
    }

    /// <summary>Frees the pixels; a later draw creates them again, cleared.</summary>
    public void Release() => _pixels = null;

    /// <summary>The pixel's colour; (0, 0) is the lower-left pixel.</summary>
    public RgbaColor GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside {Width} x {Height}.");
        }

        var p = Pixels;
        var i = (y * Width + x) * 4;
        return RgbaColor.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    /// <summary>
    /// The RGBA bytes of <paramref name="width"/> pixels of row <paramref name="y"/> (from the bottom) from column
    /// <paramref name="x"/>, read where they lie: a read-back of a block with no copy, good until the next draw.
    /// </summary>
    public ReadOnlySpan<byte> GetRowBytes(int x, int y, int width)
    {
        if (x < 0 || width < 0 || x + width > Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Row {y} from column {x}, {width} pixels, does not lie inside {Width} x {Height}.");
        }

        return Pixels.AsSpan((y * Width + x) * 4, width * 4);
    }

    /// <summary>The live RGBA bytes, bottom row first, created on first use.</summary>
    internal byte[] Pixels => _pixels ??= new byte[Width * Height * 4];
}

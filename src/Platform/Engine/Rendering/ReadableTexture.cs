namespace Platform.Engine.Rendering;

/// <summary>
/// A texture in main memory that pixels are read back into from the active render target: RGBA bytes with
/// rows counted from the bottom, read out as float colours. Reads into a caller's buffer allocate nothing.
/// </summary>
public sealed class ReadableTexture
{
    private readonly byte[] _pixels;

    public ReadableTexture(int width, int height, TextureFormat format = TextureFormat.Argb32, bool mipMaps = false)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        Format = format;
        MipMaps = mipMaps;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public bool MipMaps { get; }

    /// <summary>How many times <see cref="Apply"/> was called.</summary>
    public int ApplyCount { get; private set; }

    internal byte[] Pixels => _pixels;

    /// <summary>
    /// Copies the block of the active render target whose lower-left pixel is (x, y) to this texture at
    /// (destX, destY); the parts outside either texture are left out.
    /// </summary>
    /// <exception cref="InvalidOperationException">No render target is active.</exception>
    public void ReadPixels(int x, int y, int width, int height, int destX, int destY)
    {
        var source = ImmediateDrawing.ActiveTarget
            ?? throw new InvalidOperationException("Reading pixels needs an active render target.");
        PixelBlocks.Copy(source.Pixels, source.Width, source.Height, x, y, _pixels, Width, Height, destX, destY, width, height);
    }

    /// <summary>
    /// Reads the whole of <paramref name="source"/> into <paramref name="buffer"/>, made anew only when there is none
    /// or its size differs, and returns it.
    /// </summary>
    public static ReadableTexture ReadWhole(RenderTargetTexture source, ref ReadableTexture? buffer, TextureFormat format)
    {
        if (buffer is null || buffer.Width != source.Width || buffer.Height != source.Height)
        {
            buffer = new ReadableTexture(source.Width, source.Height, format, false);
        }

        buffer.ReadFrom(source, 0, 0, source.Width, source.Height);
        return buffer;
    }

    /// <summary>
    /// Copies the block of <paramref name="source"/> whose lower-left pixel is (x, y) to this texture's lower-left
    /// corner and applies it; the active render target is put back as it was.
    /// </summary>
    public void ReadFrom(RenderTargetTexture source, int x, int y, int width, int height)
    {
        var previous = ImmediateDrawing.ActiveTarget;
        ImmediateDrawing.ActiveTarget = source;
        ReadPixels(x, y, width, height, 0, 0);
        Apply();
        ImmediateDrawing.ActiveTarget = previous;
    }

    /// <summary>Stands for the upload to the graphics device; only counted.</summary>
    public void Apply() => ApplyCount++;

    public RgbaColor GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside {Width} x {Height}.");
        }

        var i = (y * Width + x) * 4;
        var values = ChannelValues.Table;
        return new RgbaColor(values[_pixels[i]], values[_pixels[i + 1]], values[_pixels[i + 2]], values[_pixels[i + 3]]);
    }

    public void SetPixel(int x, int y, RgbaColor color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside {Width} x {Height}.");
        }

        var i = (y * Width + x) * 4;
        _pixels[i] = RgbaColor.ToByte(color.R);
        _pixels[i + 1] = RgbaColor.ToByte(color.G);
        _pixels[i + 2] = RgbaColor.ToByte(color.B);
        _pixels[i + 3] = RgbaColor.ToByte(color.A);
    }

    /// <summary>Every pixel as a float colour, bottom row first, in a new array.</summary>
    public RgbaColor[] GetPixels()
    {
        var colors = new RgbaColor[Width * Height];
        GetPixels(colors);
        return colors;
    }

    /// <summary>Every pixel as a float colour, bottom row first, into <paramref name="colors"/> (at least Width x Height long).</summary>
    public void GetPixels(RgbaColor[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var count = Width * Height;
        if (colors.Length < count)
        {
            throw new ArgumentException($"Expected room for {count} pixels, got {colors.Length}.", nameof(colors));
        }

        ChannelValues.ToColors(_pixels.AsSpan(0, count * 4), colors);
    }

    /// <summary>
    /// The block whose lower-left pixel is (x, y) as float colours, bottom row first, into <paramref name="colors"/>
    /// (at least blockWidth x blockHeight long); only the block is read.
    /// </summary>
    public void GetPixels(int x, int y, int blockWidth, int blockHeight, RgbaColor[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The block at ({x}, {y}) of {blockWidth} x {blockHeight} does not lie inside {Width} x {Height}.");
        }

        var count = blockWidth * blockHeight;
        if (colors.Length < count)
        {
            throw new ArgumentException($"Expected room for {count} pixels, got {colors.Length}.", nameof(colors));
        }

        if (blockWidth == Width)
        {
            ChannelValues.ToColors(_pixels.AsSpan(y * Width * 4, count * 4), colors);
            return;
        }

        for (var row = 0; row < blockHeight; row++)
        {
            ChannelValues.ToColors(_pixels.AsSpan(((y + row) * Width + x) * 4, blockWidth * 4), colors.AsSpan(row * blockWidth, blockWidth));
        }
    }

    /// <summary>A copy of the raw RGBA bytes, bottom row first.</summary>
    public byte[] GetRawBytes() => (byte[])_pixels.Clone();

    /// <summary>The texture as PNG bytes (top row first, as the format has it).</summary>
    public byte[] EncodeToPng() => PngCodec.Encode(Width, Height, _pixels);
}

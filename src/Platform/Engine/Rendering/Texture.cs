namespace Platform.Engine.Rendering;

/// <summary>
/// A texture as a buffer of RGBA bytes, rows counted from the bottom. Pixel writes change the buffer at once;
/// <see cref="Apply"/> stands for the upload to the graphics device and is only counted.
/// </summary>
public sealed partial class Texture
{
    private byte[] _pixels;

    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipMaps = false)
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

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

    public bool MipMaps { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>What sampling outside 0..1 does.</summary>
    public TextureWrap WrapMode { get; set; } = TextureWrap.Repeat;

    /// <summary>Whether code may read its pixels; a texture made unreadable throws on reads.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>The engine's shared 4 x 4 white texture.</summary>
    public static Texture WhiteTexture { get; } = White();

    /// <summary>The engine's shared 4 x 4 opaque black texture.</summary>
    public static Texture BlackTexture { get; } = Black();

    /// <summary>How the texture is shown and kept (none by default).</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>How many times <see cref="Apply"/> was called.</summary>
    public int ApplyCount { get; private set; }

    /// <summary>The live RGBA bytes, bottom row first, for the stand-in's own drawing; throws as a read when unreadable.</summary>
    internal byte[] ReadablePixels
    {
        get
        {
            CheckReadable();
            return _pixels;
        }
    }

    public RgbaColor GetPixel(int x, int y)
    {
        CheckReadable();
        var i = Index(x, y);
        return RgbaColor.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, RgbaColor color)
    {
        var i = Index(x, y);
        _pixels[i] = RgbaColor.ToByte(color.R);
        _pixels[i + 1] = RgbaColor.ToByte(color.G);
        _pixels[i + 2] = RgbaColor.ToByte(color.B);
        _pixels[i + 3] = RgbaColor.ToByte(color.A);
    }

    /// <summary>Every pixel, row by row from the bottom row up.</summary>
    public RgbaColor[] GetPixels()
    {
        var colors = new RgbaColor[Width * Height];
        for (var p = 0; p < colors.Length; p++)
        {
            var i = p * 4;
            colors[p] = RgbaColor.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        }

        return colors;
    }

    /// <summary>Sets every pixel from a buffer laid out as <see cref="GetPixels"/> returns it.</summary>
    public void SetPixels(RgbaColor[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} pixels, got {colors.Length}.", nameof(colors));
        }

        for (var p = 0; p < colors.Length; p++)
        {
            var i = p * 4;
            _pixels[i] = RgbaColor.ToByte(colors[p].R);
            _pixels[i + 1] = RgbaColor.ToByte(colors[p].G);
            _pixels[i + 2] = RgbaColor.ToByte(colors[p].B);
            _pixels[i + 3] = RgbaColor.ToByte(colors[p].A);
        }
    }

    /// <summary>A copy of the raw RGBA bytes, bottom row first.</summary>
    public byte[] GetRawBytes() => (byte[])_pixels.Clone();

    /// <summary>Replaces the pixels with RGBA bytes, rows from the bottom; the data must hold exactly width x height x 4 bytes.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != _pixels.Length)
        {
            throw new EngineException($"Raw data of {data.Length} bytes does not fit a {Width} x {Height} texture ({_pixels.Length} bytes).");
        }

        Buffer.BlockCopy(data, 0, _pixels, 0, data.Length);
    }

    public void Apply() => ApplyCount++;

    /// <summary>The texture as PNG bytes (top row first, as the format has it).</summary>
    public byte[] EncodeToPng() => PngCodec.Encode(Width, Height, _pixels);

    /// <summary>
    /// Replaces size and pixels with a decoded PNG; false (and unchanged) when the bytes are no image. A picture of
    /// the texture's own size is decoded into its buffer, so reloading a picture leaves no garbage behind.
    /// </summary>
    public bool LoadPng(byte[] png)
    {
        if (!PngCodec.TryDecode(png, _pixels, out var width, out var height, out var pixels))
        {
            return false;
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        return true;
    }

    /// <summary>A new texture from PNG bytes, or null when they are no image.</summary>
    public static Texture? FromPng(byte[] png, string name = "")
    {
        if (!PngCodec.TryDecode(png, out var width, out var height, out var pixels))
        {
            return null;
        }

        var texture = new Texture(width, height) { Name = name };
        texture._pixels = pixels;
        return texture;
    }

    /// <summary>
    /// The colour at normalised coordinates, blended from the four nearest pixels under the wrap mode. Coordinates
    /// that are not finite (a division by a zero size upstream) read as 0.
    /// </summary>
    public RgbaColor GetPixelBilinear(float u, float v)
    {
        CheckReadable();
        var x = (float.IsFinite(u) ? u : 0f) * Width - 0.5f;
        var y = (float.IsFinite(v) ? v : 0f) * Height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var bottom = RgbaColor.Lerp(Texel(x0, y0), Texel(x0 + 1, y0), fx);
        var top = RgbaColor.Lerp(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), fx);
        return RgbaColor.Lerp(bottom, top, fy);
    }

    private RgbaColor Texel(int x, int y)
    {
        x = WrapMode == TextureWrap.Repeat ? ((x % Width) + Width) % Width : Math.Clamp(x, 0, Width - 1);
        y = WrapMode == TextureWrap.Repeat ? ((y % Height) + Height) % Height : Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return RgbaColor.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    private void CheckReadable()
    {
        if (!IsReadable)
        {
            throw new EngineException($"Texture '{Name}' is not readable, the texture memory can not be accessed from scripts.");
        }
    }

    private static Texture White()
    {
        var texture = new Texture(4, 4) { Name = "white" };
        Array.Fill(texture._pixels, (byte)255);
        return texture;
    }

    private static Texture Black()
    {
        var texture = new Texture(4, 4) { Name = "black" };
        for (var i = 3; i < texture._pixels.Length; i += 4)
        {
            texture._pixels[i] = 255;
        }

        return texture;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside {Width} x {Height}.");
        }

        return (y * Width + x) * 4;
    }
}

namespace Platform.Engine.Rendering;

/// <summary>A colour of four channels, each a real number, normally from 0 to 1.</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A)
{
    public static RgbaColor Clear => new(0f, 0f, 0f, 0f);

    public static RgbaColor White => new(1f, 1f, 1f, 1f);

    public static RgbaColor Black => new(0f, 0f, 0f, 1f);

    /// <summary>This colour with another alpha.</summary>
    public RgbaColor WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The channel as a byte: clamped to [0, 1], times 255, to the nearest whole number.</summary>
    public static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public static RgbaColor FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

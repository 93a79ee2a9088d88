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

    /// <summary>The engine's colour equality: the squared distance of the two RGBA vectors is below 1e-10.</summary>
    public static bool NearlyEquals(RgbaColor a, RgbaColor b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944E-11f;
    }

    /// <summary>Channel by channel product.</summary>
    public static RgbaColor operator *(RgbaColor c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    /// <summary>Channel by channel from a (t = 0) to b (t = 1); t is not clamped.</summary>
    internal static RgbaColor Lerp(RgbaColor a, RgbaColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static RgbaColor FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/*
 * Stores a colour as bytes, leaving conversion arithmetic to RgbaColor.
 */
namespace Platform.Engine.Rendering;

/// <summary>A colour of four bytes, red first.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Lossy: channels are clamped and rounded, so 0.5 gives 128.
    /// </summary>
    public static Rgba32 From(RgbaColor color) =>
        new(RgbaColor.ToByte(color.R), RgbaColor.ToByte(color.G), RgbaColor.ToByte(color.B), RgbaColor.ToByte(color.A));

    /// <summary>
    /// Divides by 255; From restores the same bytes.
    /// </summary>
    public RgbaColor ToColor() => RgbaColor.FromBytes(R, G, B, A);
}

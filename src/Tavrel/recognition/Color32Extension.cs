using System.Numerics;
using Platform.Engine.Rendering;

namespace Tavrel.Extensions;

public static class Color32Extension
{
    /// <summary>Red, green, blue and alpha, each divided by 255.</summary>
    public static Vector4 ToRGBA(this Rgba32 color) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);

    /// <summary>Alpha, red, green and blue, each multiplied by 1/256.</summary>
    public static Vector4 ToARGB(this Rgba32 color)
    {
        const float scale = 1f / 256f;
        return new Vector4(color.A * scale, color.R * scale, color.G * scale, color.B * scale);
    }

    /// <summary>A 32-bit value read as a colour, red in the highest byte.</summary>
    public static Rgba32 FromHex(uint value) => new((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
}

using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Platform.Engine.Rendering;

/// <summary>RGBA bytes to float colours: each channel the byte divided by 255, eight channels at a time where the processor can.</summary>
internal static class ChannelValues
{
    /// <summary>Byte to channel value, for single lookups.</summary>
    public static readonly float[] Table = CreateTable();

    /// <summary>Converts <paramref name="rgba"/> (four bytes a pixel) into <paramref name="colors"/>.</summary>
    public static void ToColors(ReadOnlySpan<byte> rgba, Span<RgbaColor> colors)
    {
        var floats = MemoryMarshal.Cast<RgbaColor, float>(colors);
        var count = Math.Min(rgba.Length, floats.Length);
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var divisor = Vector256.Create(255f);
            ref var destination = ref MemoryMarshal.GetReference(floats);
            ref var source = ref MemoryMarshal.GetReference(rgba);
            for (; i + 16 <= count; i += 16)
            {
                var (low, high) = Vector128.Widen(Vector128.LoadUnsafe(ref source, (nuint)i));
                var (a, b) = Vector128.Widen(low);
                var (c, d) = Vector128.Widen(high);
                (Vector256.ConvertToSingle(Vector256.Create(a, b).AsInt32()) / divisor).StoreUnsafe(ref destination, (nuint)i);
                (Vector256.ConvertToSingle(Vector256.Create(c, d).AsInt32()) / divisor).StoreUnsafe(ref destination, (nuint)(i + 8));
            }

            for (; i + 8 <= count; i += 8)
            {
                var bytes = Vector128.CreateScalar(MemoryMarshal.Read<ulong>(rgba[i..])).AsByte();
                var (low, high) = Vector128.Widen(Vector128.WidenLower(bytes));
                // Division, not a multiply by 1/255: the same rounding as the single lookups.
                var values = Vector256.ConvertToSingle(Vector256.Create(low, high).AsInt32()) / divisor;
                values.StoreUnsafe(ref destination, (nuint)i);
            }
        }

        var table = Table;
        for (; i < count; i++)
        {
            floats[i] = table[rgba[i]];
        }
    }

    private static float[] CreateTable()
    {
        var values = new float[256];
        for (var b = 0; b < 256; b++)
        {
            values[b] = b / 255f;
        }

        return values;
    }
}

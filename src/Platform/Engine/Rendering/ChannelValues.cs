using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
            ref var destination = ref MemoryMarshal.GetReference(floats);
            ref var source = ref MemoryMarshal.GetReference(rgba);
            for (; i + 16 <= count; i += 16)
            {
                var (low, high) = Vector128.Widen(Vector128.LoadUnsafe(ref source, (nuint)i));
                var (a, b) = Vector128.Widen(low);
                var (c, d) = Vector128.Widen(high);
                Over255(Vector256.ConvertToSingle(Vector256.Create(a, b).AsInt32())).StoreUnsafe(ref destination, (nuint)i);
                Over255(Vector256.ConvertToSingle(Vector256.Create(c, d).AsInt32())).StoreUnsafe(ref destination, (nuint)(i + 8));
            }

            for (; i + 8 <= count; i += 8)
            {
                var bytes = Vector128.CreateScalar(MemoryMarshal.Read<ulong>(rgba[i..])).AsByte();
                var (low, high) = Vector128.Widen(Vector128.WidenLower(bytes));
                Over255(Vector256.ConvertToSingle(Vector256.Create(low, high).AsInt32())).StoreUnsafe(ref destination, (nuint)i);
            }
        }

        var table = Table;
        for (; i < count; i++)
        {
            floats[i] = table[rgba[i]];
        }
    }

    /// <summary>
    /// Each lane divided by 255, rounded as the division rounds. A multiply by 1/255 alone is off by one unit in
    /// the last place for about half the bytes; one fused correction step of the quotient makes it exact for every
    /// byte (a test checks all 256), at a fraction of a division's cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Over255(Vector256<float> bytes)
    {
        if (!Fma.IsSupported) return bytes / Vector256.Create(255f);
        var reciprocal = Vector256.Create(1f / 255f);
        var quotient = bytes * reciprocal;
        var remainder = Fma.MultiplyAddNegated(quotient, Vector256.Create(255f), bytes);
        return Fma.MultiplyAdd(remainder, reciprocal, quotient);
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

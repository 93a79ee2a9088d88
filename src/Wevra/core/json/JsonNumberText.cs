using System.Globalization;

namespace Wevra.Core.JsonUtil;

/// <summary>
/// The invariant general format with 15 significant digits, with a fast path for the common
/// short decimals (12.5, 51.507351, 1712345.25).
/// </summary>
internal static class JsonNumberText
{
    /// <summary>Room for any double in that format.</summary>
    public const int MaxLength = 32;

    private static readonly double[] sPowers = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

    private static readonly long[] sLongPowers =
    [
        1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000, 100000000000,
        1000000000000, 10000000000000, 100000000000000, 1000000000000000,
    ];

    /// <summary>Writes a finite double into <paramref name="buffer"/> (at least <see cref="MaxLength"/> long).</summary>
    public static int FormatDouble(double d, Span<char> buffer)
    {
        if (TryFormatShortDecimal(d, buffer, out var written)) return written;
        d.TryFormat(buffer, out written, "G15", CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>
    /// When |d| × 10^k rounds to an integer t below 10^15 for some k up to 15, d lies within a
    /// relative 2^-53 of t / 10^k, closer than half a step of the 15-digit grid t / 10^k is on, so
    /// that decimal is exactly what the 15-digit format prints. Below 0.0001 the format turns to
    /// scientific notation, which is left to the general path.
    /// </summary>
    private static bool TryFormatShortDecimal(double d, Span<char> buffer, out int written)
    {
        written = 0;
        var a = Math.Abs(d);
        if (a == 0)
        {
            if (double.IsNegative(d)) buffer[written++] = '-';
            buffer[written++] = '0';
            return true;
        }
        if (!(a < 1e15)) return false;
        for (var k = 0; k < sPowers.Length; k++)
        {
            var scaled = a * sPowers[k];
            if (scaled >= 1e15) return false;
            if (scaled != Math.Floor(scaled)) continue;
            var t = (long)scaled;
            if (k > 4 && t < sLongPowers[k - 4]) return false;
            Write(d < 0, t, k, buffer, out written);
            return true;
        }
        return false;
    }

    /// <summary>t / 10^k as fixed-point text, trailing zeros of the fraction removed.</summary>
    private static void Write(bool negative, long t, int k, Span<char> buffer, out int written)
    {
        Span<char> digits = stackalloc char[20];
        t.TryFormat(digits, out var count, default, CultureInfo.InvariantCulture);
        var pos = 0;
        if (negative) buffer[pos++] = '-';
        var fraction = k;
        var end = count;
        while (fraction > 0 && digits[end - 1] == '0')
        {
            end--;
            fraction--;
        }
        var integerDigits = end - fraction;
        if (integerDigits <= 0)
        {
            buffer[pos++] = '0';
            buffer[pos++] = '.';
            for (var z = 0; z < -integerDigits; z++) buffer[pos++] = '0';
            digits[..end].CopyTo(buffer[pos..]);
            pos += end;
        }
        else
        {
            digits[..integerDigits].CopyTo(buffer[pos..]);
            pos += integerDigits;
            if (fraction > 0)
            {
                buffer[pos++] = '.';
                digits[integerDigits..end].CopyTo(buffer[pos..]);
                pos += fraction;
            }
        }
        written = pos;
    }
}

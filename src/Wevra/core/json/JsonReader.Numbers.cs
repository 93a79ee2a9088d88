using System.Buffers;
using System.Globalization;

namespace Wevra.Core.JsonUtil;

public partial class JsonReader
{
    /// <summary>
    /// Nineteen nines still fit in a ulong, so the mantissa cannot wrap; a twentieth digit could
    /// overflow it.
    /// </summary>
    private const int MaxExactDigits = 19;
    /// <summary>
    /// Integers up to 2^53 convert to double without rounding, which leaves the later scaling as
    /// the single rounding step.
    /// </summary>
    private const ulong MaxExactMantissa = 1UL << 53;
    /// <summary>
    /// Digits stop being added once the exponent reaches 100,000,000, so it peaks at 999,999,999
    /// and stays well inside an int.
    /// </summary>
    private const int SaturatedExponent = 1_000_000_000;
    private const int StackNumberLength = 128;

    // 10^k is exact in a double for k up to 22, so one multiplication or division rounds correctly.
    private static readonly double[] sExactPowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>What one scan of a number found; the text itself stays in the source.</summary>
    private struct NumberScan
    {
        public int Start;
        /// <summary>
        /// End of the digits and point, before any exponent marker, so ParseSlow can copy the
        /// mantissa alone.
        /// </summary>
        public int MantissaEnd;
        public bool Negative;
        public bool IsInteger;
        /// <summary>
        /// Set when a digit past the nineteenth significant one was dropped, even a zero; Mantissa
        /// is then incomplete and must not be used as the value.
        /// </summary>
        public bool TooManyDigits;
        public ulong Mantissa;
        /// <summary>
        /// Power of ten that scales Mantissa as an integer; WrittenExponent goes with the text,
        /// whose point is still in place.
        /// </summary>
        public int Exponent;
        public bool HasExponentDigits;
        public int WrittenExponent;
    }

    /// <summary>The number at the current token as the nearest double.</summary>
    private double ParseNumber()
    {
        ScanNumber(out var number);
        return ToDouble(in number);
    }

    private void SkipNumber() => ScanNumber(out _);

    /// <summary>
    /// Reads the lenient grammar: optional "-", digits, optional "." and digits, optional exponent
    /// marker, sign and digits, any of the digit runs possibly empty. Leaves the position on the
    /// word break after the number (the end of the text counts as one).
    /// </summary>
    private void ScanNumber(out NumberScan number)
    {
        var s = mString;
        var pos = mTokenPosition;
        number = default;
        number.Start = pos;
        number.IsInteger = true;
        if (pos < s.Length && s[pos] == '-')
        {
            number.Negative = true;
            pos++;
        }

        ulong mantissa = 0;
        var significant = 0;
        var fractionDigits = 0;
        uint d;
        while (pos < s.Length && (d = (uint)(s[pos] - '0')) <= 9)
        {
            if (mantissa != 0 || d != 0)
            {
                if (significant < MaxExactDigits)
                {
                    mantissa = mantissa * 10 + d;
                    significant++;
                }
                else
                {
                    number.TooManyDigits = true;
                }
            }
            pos++;
        }

        if (pos < s.Length && s[pos] == '.')
        {
            number.IsInteger = false;
            pos++;
            while (pos < s.Length && (d = (uint)(s[pos] - '0')) <= 9)
            {
                // Zeros right after the point only shift the scale: 0.0025 gives mantissa 25 with
                // four fraction digits, so 25 / 10^4.
                if (mantissa == 0 && d == 0)
                {
                    fractionDigits++;
                }
                else if (significant < MaxExactDigits)
                {
                    mantissa = mantissa * 10 + d;
                    significant++;
                    fractionDigits++;
                }
                else
                {
                    number.TooManyDigits = true;
                }
                pos++;
            }
        }
        number.MantissaEnd = pos;

        var exponent = 0;
        if (pos < s.Length && (s[pos] | 0x20) == 'e')
        {
            number.IsInteger = false;
            pos++;
            var negativeExponent = false;
            if (pos < s.Length && s[pos] is '+' or '-')
            {
                negativeExponent = s[pos] == '-';
                pos++;
            }
            while (pos < s.Length && (d = (uint)(s[pos] - '0')) <= 9)
            {
                // Saturate: past this size the result is already infinity or zero.
                if (exponent < SaturatedExponent / 10) exponent = exponent * 10 + (int)d;
                number.HasExponentDigits = true;
                pos++;
            }
            if (negativeExponent) exponent = -exponent;
        }

        if (pos < s.Length)
        {
            var c = s[pos];
            var isBreak = c < 256 ? sWordBreakLookup[c] : char.IsWhiteSpace(c);
            if (!isBreak)
            {
                // Moves to the offending character first, because the error takes its location and
                // last token from mPosition.
                mPosition = pos;
                Fail("Unexpected character after number");
            }
        }
        mPosition = pos;
        number.Mantissa = mantissa;
        number.WrittenExponent = exponent;
        number.Exponent = exponent - fractionDigits;
    }

    private double ToDouble(in NumberScan number)
    {
        if (number.Mantissa == 0 && !number.TooManyDigits)
        {
            // Plain -0 gives positive zero, while -0.0 keeps its sign; a bare minus also ends here
            // as zero.
            return number.Negative && !number.IsInteger ? -0.0 : 0.0;
        }
        if (!number.TooManyDigits)
        {
            double value;
            if (number.IsInteger)
            {
                value = number.Mantissa;
                return number.Negative ? -value : value;
            }
            // Scaling by an exact power rounds once: 12.50e3 has mantissa 1250 and exponent 1,
            // giving 1250 * 10 = 12500.
            if (number.Mantissa <= MaxExactMantissa && number.Exponent is >= -22 and <= 22)
            {
                value = number.Mantissa;
                value = number.Exponent >= 0 ? value * sExactPowersOfTen[number.Exponent] : value / sExactPowersOfTen[-number.Exponent];
                return number.Negative ? -value : value;
            }
        }
        return ParseSlow(in number);
    }

    /// <summary>The invariant parser over the mantissa as written and the saturated exponent.</summary>
    private double ParseSlow(in NumberScan number)
    {
        var mantissa = mString.AsSpan(number.Start, number.MantissaEnd - number.Start);
        // Leaves room for the marker and the longest exponent, e-999999999, which is 11
        // characters.
        var needed = mantissa.Length + 12;
        char[]? rented = null;
        var buffer = needed <= StackNumberLength ? stackalloc char[StackNumberLength] : (rented = ArrayPool<char>.Shared.Rent(needed));
        mantissa.CopyTo(buffer);
        var length = mantissa.Length;
        // A marker without digits, as in 5e, is left out, since double.Parse would reject it.
        if (number.HasExponentDigits)
        {
            buffer[length++] = 'e';
            number.WrittenExponent.TryFormat(buffer[length..], out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }
        var value = double.Parse(buffer[..length], NumberStyles.Float, CultureInfo.InvariantCulture);
        if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        return value;
    }
}

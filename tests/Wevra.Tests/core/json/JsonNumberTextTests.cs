/*
 * Compares JsonNumberText.FormatDouble with the G15 format of the platform in the invariant
 * culture, which serves as the reference. Format adapts the span-based call to a string. Chosen
 * edge values come first, then 200,000 generated ones from a fixed seed, so that a failure can be
 * repeated.
 */
using System.Globalization;
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

/// <summary>The writer's fast path for doubles prints exactly what the 15-digit general format prints.</summary>
public class JsonNumberTextTests
{
    /// <summary>
    /// FormatDouble returns how many characters it wrote, and only that part of the buffer is kept.
    /// </summary>
    private static string Format(double d)
    {
        Span<char> buffer = stackalloc char[JsonNumberText.MaxLength];
        return new string(buffer[..JsonNumberText.FormatDouble(d, buffer)]);
    }

    /// <summary>
    /// The values sit where G15 changes form: 0.0001 stays plain but 0.00001 becomes 1E-05, and
    /// 999999999999999.9 rounds up at 15 digits to 1E+15.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.0001)]
    [InlineData(0.000099999999999999)]
    [InlineData(0.00001)]
    [InlineData(999999999999999.0)]
    [InlineData(999999999999999.9)]
    [InlineData(1e15)]
    [InlineData(0.1 + 0.2)]
    [InlineData(-51.507351)]
    [InlineData(1712345678901.25)]
    [InlineData(9.99999999999999)]
    [InlineData(0.000123456789012345)]
    [InlineData(123456789.123456789)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    public void EdgeValues_MatchTheGeneralFormat(double value) =>
        Assert.Equal(value.ToString("G15", CultureInfo.InvariantCulture), Format(value));

    [Fact]
    public void NegativeZero_KeepsItsSign() => Assert.Equal("-0", Format(-0.0));

    [Fact]
    public void RandomValues_MatchTheGeneralFormat()
    {
        var random = new Random(424242);
        for (var i = 0; i < 200_000; i++)
        {
            // Four sources take turns: raw bit patterns of any magnitude, rounded decimals, short
            // signed decimals, and integers of up to 15 digits scaled down.
            var value = (i % 4) switch
            {
                0 => BitConverter.Int64BitsToDouble(random.NextInt64()),
                1 => Math.Round(random.NextDouble() * Math.Pow(10, random.Next(-6, 16)), random.Next(0, 16)),
                2 => random.Next(-100_000, 100_000) / Math.Pow(10, random.Next(0, 16)),
                _ => random.NextInt64(-999_999_999_999_999, 999_999_999_999_999) * Math.Pow(10, -random.Next(0, 20)),
            };
            // A raw bit pattern can be an infinity or NaN, which are left out.
            if (!double.IsFinite(value)) continue;
            var expected = value.ToString("G15", CultureInfo.InvariantCulture);
            var actual = Format(value);
            if (expected != actual) Assert.Fail($"{value:R}: {actual} instead of {expected}");
        }
    }
}

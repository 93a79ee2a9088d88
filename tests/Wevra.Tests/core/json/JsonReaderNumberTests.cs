/*
 * Checks how JsonReader turns number text into double, int, long and float. ReadDouble must give
 * the nearest double, while ReadInt and ReadLong drop the fraction and throw a ParseException when
 * the value doesn't fit. The tests also cover lenient forms, very long digit runs, and the
 * characters that end a number. Each case starts a new reader at position 0.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class JsonReaderNumberTests
{
    private static double Read(string json) => new JsonReader(json, 0).ReadDouble()!.Value;

    /// <summary>
    /// Some rows lie exactly between two doubles, where the even one wins: 9007199254740993 is 2^53
    /// + 1 and gives 9007199254740992. The long value ending in 3125 is halfway between 1 and the
    /// next double and gives 1; with a last digit of 6 it is just above and rounds up.
    /// </summary>
    public static TheoryData<string, double> Doubles => new()
    {
        { "1e5", 100000 }, { "1E5", 100000 }, { "1e+5", 100000 },
        { "1e127", 1e127 }, { "1e400", double.PositiveInfinity }, { "-1e400", double.NegativeInfinity },
        { "2147483648", 2147483648 }, { "-2147483648", -2147483648 }, { "-2147483649", -2147483649 },
        // Correctly rounded, fast path and invariant parser alike.
        { "0.3", 0.3 }, { "0.1", 0.1 }, { "2.5e-3", 0.0025 }, { "123.456", 123.456 }, { "1e-22", 1e-22 }, { "1e22", 1e22 },
        { "1e23", 1e23 }, { "1.7976931348623157e308", double.MaxValue }, { "4.9e-324", double.Epsilon },
        { "2.2250738585072011e-308", 2.2250738585072011e-308 }, { "9007199254740993", 9007199254740992 },
        { "123456789012345678901234567890", 123456789012345678901234567890d }, { "0.0000000000000000000000001", 1e-25 },
        { "1.00000000000000011102230246251565404236316680908203125", 1.0 },
        { "1.00000000000000011102230246251565404236316680908203126", 1.0000000000000002 },
        { "51.507351", 51.507351 }, { "-0.1275", -0.1275 }, { "1712345678901", 1712345678901 },
        // The lenient forms stay.
        { "-", 0 }, { "1.", 1 }, { "-.5", -0.5 }, { "1e", 1 }, { "1e+", 1 }, { "1E-", 1 },
        // A zero mantissa stays zero whatever the exponent; exponents saturate.
        { "0e400", 0 }, { "0.000e99999999999", 0 }, { "1e4294967297", double.PositiveInfinity },
        { "1e-4294967297", 0 }, { "1e2147483648", double.PositiveInfinity }, { "12345678901234567890123e-4294967297", 0 },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void ReadDouble_GivesTheNearestDouble(string json, double expected) => Assert.Equal(expected, Read(json));

    [Fact]
    public void NegativeZero_IntegerFormIsZero_FractionFormIsNegativeZero()
    {
        // The sign is tested directly because -0.0 == 0.0 is true, so comparing the values would
        // not tell them apart.
        Assert.False(double.IsNegative(Read("-0")));
        Assert.True(double.IsNegative(Read("-0.0")));
    }

    /// <summary>
    /// Toward zero means that -3.9 gives -3, not -4. The fraction and the exponent are applied
    /// before the cut, so 1e3 is 1000.
    /// </summary>
    [Theory]
    [InlineData("3.9", 3)]
    [InlineData("-3.9", -3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("1e3", 1000)]
    [InlineData("-", 0)]
    public void ReadInt_TruncatesTowardZero(string json, int expected) =>
        Assert.Equal(expected, new JsonReader(json, 0).ReadInt());

    /// <summary>
    /// 9007199254740993 has no exact double, so a detour through double would lose its last digit.
    /// In 123456789012345678e-3 the exponent moves the point three places and the .678 is dropped.
    /// </summary>
    [Theory]
    [InlineData("9007199254740993", 9007199254740993)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("00000000000000000000001", 1)]
    [InlineData("1.9e3", 1900)]
    [InlineData("-2.5", -2)]
    [InlineData("123456789012345678e-3", 123456789012345)]
    public void ReadLong_IntegersAreExact_OthersTruncate(string json, long expected) =>
        Assert.Equal(expected, new JsonReader(json, 0).ReadLong());

    /// <summary>
    /// The first two values are one beyond each end of the range.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775808")]
    [InlineData("-9223372036854775809")]
    [InlineData("99999999999999999999")]
    [InlineData("1e19")]
    [InlineData("1e400")]
    public void ReadLong_OutOfRange_FailsWithLocation(string json)
    {
        var error = Assert.Throws<ParseException>(() => new JsonReader(json, 0).ReadLong());
        Assert.Equal("Number is out of the range of a 64-bit integer", error.Message);
        // The error is located after the last character of the number, at 4 for 1e19, not at its
        // start.
        Assert.Equal(json.Length, error.Location.Position);
    }

    [Theory]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("3e9")]
    public void ReadInt_OutOfRange_Fails(string json) =>
        Assert.Equal("Number is out of the range of a 32-bit integer",
            Assert.Throws<ParseException>(() => new JsonReader(json, 0).ReadInt()).Message);

    [Fact]
    public void ReadFloat_RoundsToNearestFloat() => Assert.Equal(0.1f, new JsonReader("0.1", 0).ReadFloat());

    /// <summary>
    /// The first number overflows to infinity. In the second, 100,000 zeros put the 1 at the
    /// 100,001st decimal place and the exponent moves it back to 1, so neither the digits nor the
    /// exponent may be cut short on their own.
    /// </summary>
    [Fact]
    public void VeryLongNumber_IsReadWithoutFault()
    {
        var digits = "1" + new string('0', 100_000);
        Assert.Equal(double.PositiveInfinity, Read(digits));
        Assert.Equal(1.0, Read("0." + new string('0', 100_000) + "1e100001"), 12);
    }

    /// <summary>
    /// Besides JSON punctuation and the space, the quote and the Unicode blanks U+0085 and U+2003
    /// end a number. Position 1 shows that the ending character is left for the next read.
    /// </summary>
    [Theory]
    [InlineData("1 ")]
    [InlineData("1,")]
    [InlineData("1]")]
    [InlineData("1}")]
    [InlineData("1:")]
    [InlineData("1\"")]
    [InlineData("1\u0085")]
    [InlineData("1\u2003")]
    public void Number_EndsAtWordBreak_AndLeavesItUnread(string json)
    {
        var reader = new JsonReader(json, 0);
        Assert.Equal(1.0, reader.ReadDouble());
        Assert.Equal(1, reader.Position);
    }
}

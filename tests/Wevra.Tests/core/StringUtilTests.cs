/*
 * Checks that text conversion and parsing in `StringUtil` follow the invariant culture whatever
 * culture is current. Several tests switch to a culture with a decimal comma first, so a
 * conversion that used the current culture would give a different text or number. The parsers do
 * not throw on bad input but return the caller's default.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core;

public class StringUtilTests
{
    /// <summary>
    /// Doubles are cut to fewer digits than a round trip needs: 0.1 + 0.2, stored as
    /// 0.30000000000000004, must print as "0.3". The float third likewise keeps seven digits. Null
    /// becomes an empty string.
    /// </summary>
    public static TheoryData<object?, string> InvariantTexts => new()
    {
        { null, "" },
        { 1.5, "1.5" },
        { 1.5f, "1.5" },
        { 1234567.25m, "1234567.25" },
        { 1234567, "1234567" },
        { -42L, "-42" },
        { true, "True" },
        { false, "False" },
        { "text", "text" },
        { 0.1 + 0.2, "0.3" },
        { 1e15, "1E+15" },
        { 1e-5, "1E-05" },
        { 1.0f / 3.0f, "0.3333333" },
        { new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Utc), "03/05/2024 06:07:08" },
        { 'x', "x" },
    };

    [Theory]
    [MemberData(nameof(InvariantTexts))]
    public void ToStringInvariant_UnderCommaDecimalCulture_UsesInvariantForm(object? value, string expected)
    {
        // German formatting would write 1.5 as "1,5", which makes any use of the current culture
        // visible.
        using var culture = new CultureScope("de-DE");

        Assert.Equal(expected, value.ToStringInvariant());
    }

    [Fact]
    public void ToStringInvariant_ValueWithoutCultureForm_UsesItsOwnText()
    {
        // `Plain` takes no format or culture, so its own `ToString` supplies the text.
        Assert.Equal("plain", new Plain().ToStringInvariant());
    }

    [Theory]
    [InlineData("F2", "1234.50")]
    [InlineData("N1", "1,234.5")]
    [InlineData(null, "1234.5")]
    public void ToStringInvariant_WithFormat_FormatsUnderInvariantCulture(string? format, string expected)
    {
        using var culture = new CultureScope("fr-FR");

        Assert.Equal(expected, 1234.5.ToStringInvariant(format));
    }

    /// <summary>
    /// Here 99 marks the fallback. Surrounding spaces and a sign are accepted, but group separators
    /// and fractions are not, and 2147483648 is one above the int maximum.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -12 ", -12)]
    [InlineData("+7", 7)]
    [InlineData("12.5", 99)]
    [InlineData("", 99)]
    [InlineData(null, 99)]
    [InlineData("1,000", 99)]
    [InlineData("2147483648", 99)]
    [InlineData("abc", 99)]
    public void ParseInt_FallsBackToDefaultUnlessWholeInteger(string? text, int expected)
    {
        Assert.Equal(expected, StringUtil.ParseInt(text, 99));
    }

    /// <summary>
    /// For the recognised words the default is the opposite of the expected value, so returning the
    /// default by mistake would fail. "1" and "yes" are not recognised and give the default.
    /// </summary>
    [Theory]
    [InlineData(" TRUE ", false, true)]
    [InlineData("false", true, false)]
    [InlineData("FaLsE", true, false)]
    [InlineData("1", false, false)]
    [InlineData("yes", true, true)]
    [InlineData(null, true, true)]
    public void ParseBool_AcceptsOnlyTheTwoWords(string? text, bool defaultValue, bool expected)
    {
        Assert.Equal(expected, StringUtil.ParseBool(text, defaultValue));
    }

    /// <summary>
    /// Parentheses and a trailing minus both mean negative, and ¤ is the invariant currency sign.
    /// The fallback is -1.
    /// </summary>
    [Theory]
    [InlineData("1,234.5", 1234.5f)]
    [InlineData("(2)", -2f)]
    [InlineData(" 2- ", -2f)]
    [InlineData("1e3", 1000f)]
    [InlineData("¤5", 5f)]
    [InlineData("abc", -1f)]
    [InlineData(null, -1f)]
    public void ParseFloat_ReadsEveryInvariantNumberStyle(string? text, float expected)
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal(expected, StringUtil.ParseFloat(text, -1f));
    }

    private sealed class Plain
    {
        public override string ToString() => "plain";
    }
}

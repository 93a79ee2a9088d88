/*
 * Pins down the conversions between text, written escapes, hex codes and code points that emoji
 * handling builds on. The cases sit at the borders: surrogate pairs and lone halves, null and
 * empty input, and numbers outside the Unicode range.
 */
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Text;

public class UnicodeExtensionsTests
{
    /// <summary>
    /// An escape takes exactly four digits after either case of the letter u: in the second row the
    /// final b stays text, and the three digits of the third row leave the input untouched. Two
    /// escapes forming a surrogate pair give one character.
    /// </summary>
    [Theory]
    [InlineData("\\u263A", "\u263A")]
    [InlineData("a\\U263ab", "a\u263Ab")]
    [InlineData("\\u26A", "\\u26A")]
    [InlineData("\\uD83D\\uDE00", "\U0001F600")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void UnescapeUnicodeCharacters_ReplacesFourDigitEscapes(string? text, string expected) =>
        Assert.Equal(expected, UnicodeExtensions.UnescapeUnicodeCharacters(text));

    [Fact]
    public void ToUnicodeCharacterCodes_JoinsPairs_KeepsLoneSurrogates_DropsTheVariationSelector()
    {
        Assert.Equal(new[] { 0x61, 0x1F600, 0xD83D }, UnicodeExtensions.ToUnicodeCharacterCodes("a\uFE0F\U0001F600\uD83D"));
        Assert.Equal(new[] { 0xDE00, 0x62 }, UnicodeExtensions.ToUnicodeCharacterCodes("\uDE00b"));
        Assert.Empty(UnicodeExtensions.ToUnicodeCharacterCodes(null));
    }

    /// <summary>
    /// 0xD800 is a surrogate and 0x110000 lies one past the last code point; both give an empty
    /// string instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0x1F600, "\U0001F600")]
    [InlineData(0x41, "A")]
    [InlineData(-1, "")]
    [InlineData(0xD800, "")]
    [InlineData(0x110000, "")]
    public void ConvertUTF32IntToString_GivesNothingForWhatIsNoCodePoint(int codePoint, string expected) =>
        Assert.Equal(expected, UnicodeExtensions.ConvertUTF32IntToString(codePoint));

    [Fact]
    public void HexCodes_AndTheFirstCodePointOfAText()
    {
        Assert.Equal(0x1F600, UnicodeExtensions.ConvertUnicodeHexCodeToInt(" 1f600 ").ValueOrDefault);
        // Eight digits fill all 32 bits, so this value wraps to -1, while a ninth digit gives an
        // empty result.
        Assert.Equal(-1, UnicodeExtensions.ConvertUnicodeHexCodeToInt("FFFFFFFF").ValueOrDefault);
        Assert.True(UnicodeExtensions.ConvertUnicodeHexCodeToInt("0x1f").IsEmpty);
        Assert.True(UnicodeExtensions.ConvertUnicodeHexCodeToInt("123456789").IsEmpty);
        Assert.Equal(0x1F600, UnicodeExtensions.ConvertStringToUTF32Int("\U0001F600x"));
        Assert.Equal('x', UnicodeExtensions.ConvertStringToUTF32Int("xy"));
        Assert.Equal(0, UnicodeExtensions.ConvertStringToUTF32Int(""));
        Assert.Equal(0, UnicodeExtensions.ConvertStringToUTF32Int(null));
    }
}

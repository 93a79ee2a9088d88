/*
 * Pins how a JsonString turns raw JSON text into decoded text, and how it compares and hashes.
 * Slices come from a JsonReader through the ReadString helper, or straight from the constructor
 * over raw text without its quotes. Decoding is late: reading a string with a bad escape succeeds,
 * and the ParseException comes from the later call that needs the decoded characters. That is why
 * the slice is read before the throwing call is asserted.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class JsonStringTests
{
    private static JsonString ReadString(string json) => new JsonReader(json, 0).ReadString()!.Value;

    [Theory]
    [InlineData("\"\\u00e9\"", "\u00e9")]
    [InlineData("\"\\ud83d\\ude00\"", "\ud83d\ude00")]
    [InlineData("\"a\\\"b\\\\c\\/d\\b\\f\\n\\r\\t\"", "a\"b\\c/d\b\f\n\r\t")]
    [InlineData("\"\"", "")]
    [InlineData("\"plain\"", "plain")]
    public void Decoding_GivesTheText(string json, string expected)
    {
        var slice = ReadString(json);
        Assert.Equal(expected, slice.ToString());
        // Length counts decoded UTF-16 units, not raw characters: the escaped surrogate pair is 12
        // raw characters and gives 2.
        Assert.Equal(expected.Length, slice.Length);
        Assert.True(slice == expected);
        Assert.True(expected == slice);
        Assert.False(slice != expected);
    }

    /// <summary>
    /// Positions count from the start of the document, opening quote included, and name the
    /// offending character, not the backslash: in the first case the quote is 0, the backslash 3
    /// and q is 4. In the last case the closing quote at 5 is met where a third hex digit was due.
    /// </summary>
    [Theory]
    [InlineData("\"ab\\q\"", "Invalid escape sequence 'q' at pos 4.  String: \"ab\\q\"", 4)]
    [InlineData("\"{\\}\"", "Invalid escape sequence '}' at pos 3.  String: \"{\\}\"", 3)]
    [InlineData("\"\\u00zz\"", "Invalid hex character at position 5.  String: \"\\u00zz\"", 5)]
    [InlineData("\"\\u12\"", "Invalid hex character at position 5.  String: \"\\u12\"", 5)]
    public void BadEscape_FailsWhenDecoded_WithLocatedParseException(string json, string message, int position)
    {
        var slice = ReadString(json);
        var error = Assert.Throws<ParseException>(() => slice.ToString());
        Assert.Equal(message, error.Message);
        Assert.Equal(position, error.Location.Position);
        Assert.Throws<ParseException>(() => slice.Length);
        Assert.Throws<ParseException>(() => slice.GetHashCode());
        // ReadObject decodes the string while reading, so here the read itself fails.
        Assert.Throws<ParseException>(() => new JsonReader(json, 0).ReadObject());
    }

    [Fact]
    public void BadEscape_FailsComparisonOnceReached()
    {
        var slice = ReadString("\"ab\\q\"");
        // Comparison decodes as it goes: a and b match, then the bad escape is reached and throws.
        // Against "x" the first character already differs, so the answer is false before the
        // escape is looked at.
        Assert.Throws<ParseException>(() => slice.Equals("abq"));
        Assert.False(slice.Equals("x"));
    }

    [Fact]
    public void WholeStringSlice_WithoutEscape_GivesTheSameString()
    {
        var text = "whole";
        Assert.Same(text, new JsonString(text).ToString());
        Assert.Equal("ol", new JsonString(text, 2, 2).ToString());
        Assert.Equal("a\tb", new JsonString("a\\tb").ToString());
        Assert.True(new JsonString("x\\\\").Equals("x\\"));
    }

    [Fact]
    public void SliceEquality_IsRaw_WhileStringEqualityIsDecoded()
    {
        var escaped = new JsonString("\\u0041");
        var plain = new JsonString("A");
        Assert.True(escaped == "A");
        Assert.True(plain == "A");
        // Slice against slice compares raw characters, six against one, though both decode to A.
        // The hash is taken from decoded text, so the two still hash alike.
        Assert.False(escaped == plain);
        Assert.True(plain == new JsonString("xAx", 1, 1));
        Assert.Equal(plain.GetHashCode(), escaped.GetHashCode());
        // The hash starts at 1 and takes h * 33 + c for each character: for A that is 33 + 65 =
        // 98.
        Assert.Equal(plain.GetHashCode(), "A".Aggregate(1, (h, c) => h * 33 + c));
        Assert.True(plain.Equals((object)"A"));
        Assert.True(plain.Equals((object)new JsonString("A")));
        Assert.False(plain.Equals((object)1));
        Assert.False(plain.Equals((object?)null));
        Assert.False(plain == (string?)null);
    }

    [Theory]
    [InlineData("ab", "abc")]
    [InlineData("abc", "ab")]
    [InlineData("a\\nb", "a\nc")]
    [InlineData("a\\n", "a\nb")]
    public void StringEquality_MismatchedLengthOrCharacter_IsFalse(string raw, string other) =>
        Assert.False(new JsonString(raw).Equals(other));

    [Fact]
    public void EmptyAndDefaultSlices_AreEmptyText()
    {
        Assert.True(new JsonString("").IsEmpty);
        Assert.Equal("", default(JsonString).ToString());
        Assert.True(default(JsonString) == "");
        Assert.False(new JsonString("a").IsEmpty);
    }
}

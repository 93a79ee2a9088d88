/*
 * Pins how TextLocation.Create turns a character position into a zero-based line and column with a
 * short excerpt. Both are counted from the given offset, not from the start of the text.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class TextLocationTests
{
    [Fact]
    public void ErrorAtStartOfThirdLine_PrintsColumnZeroLineTwo()
    {
        var text = "{\n\t\"a\": 1,\nx}";
        var location = TextLocation.Create(text, 0, text.IndexOf('x'), 32);
        Assert.Equal(0, location.Column);
        Assert.Equal(2, location.Line);
        // In the excerpt the line feeds and the tab each become one space, which keeps it on one
        // line.
        Assert.Equal("({0,2}) {  \"a\": 1, ^x}".Replace("{0,2}", "0,2"), location.ToString());
    }

    /// <summary>
    /// The excerpt is cut at the ends of the text, so a position at either end leaves one side
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 5, 2, "de^fg")]
    [InlineData("abcdefghij", 0, 3, "^abc")]
    [InlineData("abcdefghij", 10, 3, "hij^")]
    [InlineData("", 0, 32, "^")]
    public void Excerpt_RunsContextSizeEachSide_WithCaret(string text, int position, int size, string context) =>
        Assert.Equal(context, TextLocation.Create(text, 0, position, size).Context);

    [Fact]
    public void Create_CountsFromOffset()
    {
        var location = TextLocation.Create("a\nb\ncd", 2, 5, 32);
        Assert.Equal(1, location.Line);
        Assert.Equal(1, location.Column);
        Assert.Equal("b c^d", location.Context);
    }
}

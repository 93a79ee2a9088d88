/*
 * Checks what the codec makes of a text: dictionaries, lists and plain values for well-formed
 * input, a tolerant reading for some slips, and null for input it can't read. The cases go through
 * Parse, which calls the string overload, and one test goes through the TextReader overload and
 * the Parser class. Describe turns a result into a short text, so that nested results can be
 * compared with one literal.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class JsonDeserializeTests
{
    private static object? Parse(string json) => Wevra.Core.JsonUtil.Json.Deserialize(json);

    [Fact]
    public void Document_BecomesDictionariesListsAndPlainValues()
    {
        // The key a occurs twice and the later value wins: 1 is replaced by -7. Integers arrive as
        // long, fractions as double.
        var value = Assert.IsType<Dictionary<string, object?>>(Parse("{\"a\":1,\"b\":[true,null,\"x\"],\"c\":2.5,\"d\":{},\"a\":-7}"));
        Assert.Equal(-7L, value["a"]);
        Assert.Equal(new object?[] { true, null, "x" }, Assert.IsType<List<object?>>(value["b"]));
        Assert.Equal(2.5, value["c"]);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(value["d"]));
    }

    public static TheoryData<string, object?> Scalars => new()
    {
        { "1E5", 100000.0 }, { "1e+5", 100000.0 }, { "42", 42L }, { "-0", 0L }, { "0.3", 0.3 },
        { "9223372036854775807", long.MaxValue }, { "-9223372036854775808", long.MinValue },
        // Mended: a valid integer beyond 64 bits becomes a double.
        { "9223372036854775808", 9223372036854775808.0 }, { "-99999999999999999999", -99999999999999999999.0 },
        { "1e400", double.PositiveInfinity }, { "true", true }, { "false", false }, { "null", null },
        { "\"\\u0041\\q\"", "A" }, { "\"a\\/\\\"\\\\\\b\\f\\n\\r\\t\"", "a/\"\\\b\f\n\r\t" }, { "\"\"", "" },
        { "\"\u00e9\\u00e9\"", "\u00e9\u00e9" }, { " [1] trailing", null },
        // Integers of up to 18 digits are read apart from the longer ones: either side of that length.
        { "999999999999999999", 999999999999999999L }, { "-999999999999999999", -999999999999999999L },
        { "1000000000000000000", 1000000000000000000L }, { "-1000000000000000000", -1000000000000000000L }, { "007", 7L },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalars_ReadAsTheirPlainValue(string json, object? expected)
    {
        // The null in this row is only a filler: the result is a list, which is checked here by
        // its items instead.
        if (json == " [1] trailing")
        {
            // Text after the first value is ignored.
            Assert.Equal(new object?[] { 1L }, Assert.IsType<List<object?>>(Parse(json)));
            return;
        }
        Assert.Equal(expected, Parse(json));
    }

    /// <summary>
    /// Extra commas are skipped and missing ones are not needed between values, a stray closing
    /// brace in a list is passed over, and a member without a value gets null. In {1":2} the key
    /// comes out empty.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,,}", "{a=1}")]
    [InlineData("{,\"a\":1 \"b\":2,}", "{a=1,b=2}")]
    [InlineData("[1,,2,]", "[1,2]")]
    [InlineData("[1 2]", "[1,2]")]
    [InlineData("[1,}2]", "[1,2]")]
    [InlineData("{\"a\":,\"b\":1}", "{a=null,b=1}")]
    [InlineData("[null,true ,false]", "[null,True,False]")]
    [InlineData("{1\":2}", "{=2}")]
    [InlineData("[01]", "[1]")]
    public void LenientForms_AreRead(string json, string expected) => Assert.Equal(expected, Describe(Parse(json)));

    /// <summary>
    /// These must end in null and not in an exception: an exception escaping Parse would fail the
    /// test before the assert.
    /// </summary>
    [Theory]
    [InlineData("{\"a\" 1}")]
    [InlineData("[1,2")]
    [InlineData("{\"a\":1")]
    [InlineData("\"abc")]
    [InlineData("\"abc\\")]
    [InlineData("[\"\\u12\"]")]
    [InlineData("\"\\u00zz\"")]
    [InlineData("{\"a\":foo}")]
    [InlineData("[foo]")]
    [InlineData("nul")]
    [InlineData("")]
    [InlineData("   ")]
    // Mended: these raised format or overflow errors, or looped.
    [InlineData("-")]
    [InlineData("[-]")]
    [InlineData("12abc")]
    [InlineData("1.2.3")]
    [InlineData("1e")]
    [InlineData("--1")]
    [InlineData("[1:2]")]
    [InlineData("[:]")]
    [InlineData("{\"a\":[1,2}")]
    public void MalformedText_GivesNoValue(string json) => Assert.Null(Parse(json));

    [Fact]
    public void Nesting_UpToTheLimitReads_DeeperGivesNoValue()
    {
        Assert.NotNull(Parse(new string('[', 512) + new string(']', 512)));
        Assert.Null(Parse(new string('[', 513) + new string(']', 513)));
        Assert.Null(Parse(string.Concat(Enumerable.Repeat("{\"a\":", 600)) + "1" + new string('}', 600)));
        // The depth check has to stop this long before the text ends; recursion without it could
        // exhaust the stack, which ends the whole test process.
        Assert.Null(Parse(new string('[', 100_000)));
    }

    [Fact]
    public void Keys_ReadAgainAcrossDocuments_AreEachTheirOwnText()
    {
        // Enough short keys that many share a slot of the keys kept between reads, read twice, with keys as values.
        var keys = Enumerable.Range(0, 2000).Select(i => "k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("").Append("x\\u0041").ToArray();
        // Each key is also its own value, so a key mixed up with another shows as a pair that
        // differs. The last key holds a JSON escape and must decode to xA on both sides.
        var text = "{" + string.Join(",", keys.Select(k => $"\"{k}\":\"{k}\"")) + "}";
        // The second round reads the same keys again, when those from the first may still be kept.
        for (var round = 0; round < 2; round++)
        {
            var table = Assert.IsType<Dictionary<string, object?>>(Parse(text));
            Assert.Equal(keys.Length, table.Count);
            Assert.All(table, pair => Assert.Equal(pair.Value, pair.Key));
        }
    }

    [Fact]
    public void TextReader_ReadsTheSame_AndLeavesTheReaderOpen()
    {
        using var reader = new StringReader("{\"k\":[1,\"\\u00e9x\",{\"n\":null}]} rest");
        Assert.Equal("{k=[1,\u00e9x,{n=null}]}", Describe(Wevra.Core.JsonUtil.Json.Deserialize(reader)));
        // The space right after the closing brace is still there to read, so the parser took no
        // character beyond the document and the caller can go on from that point.
        Assert.Equal(' ', reader.Read());
        // The casts choose the overload, as a bare null would fit both.
        Assert.Null(Wevra.Core.JsonUtil.Json.Deserialize((TextReader?)null));
        Assert.Null(Wevra.Core.JsonUtil.Json.Deserialize((string?)null));
        Assert.Null(new Wevra.Core.JsonUtil.Json.Parser(new StringReader("[1,")).Parse());
    }

    /// <summary>
    /// Strings are written without quotes and booleans as True and False, because Convert.ToString
    /// gives those forms; expected texts must follow that. The invariant culture keeps 2.5 from
    /// becoming 2,5 on some machines.
    /// </summary>
    internal static string Describe(object? value) => value switch
    {
        null => "null",
        Dictionary<string, object?> d => "{" + string.Join(",", d.Select(p => p.Key + "=" + Describe(p.Value))) + "}",
        List<object?> l => "[" + string.Join(",", l.Select(Describe)) + "]",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
    };
}

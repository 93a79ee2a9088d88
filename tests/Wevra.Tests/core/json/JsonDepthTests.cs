using Wevra.Core.JsonUtil;
using JsonCodec = Wevra.Core.JsonUtil.Json;

namespace Wevra.Tests.Core.Json;

/// <summary>The nesting limit of 512 counts open groups only: closed ones give their depth back.</summary>
public class JsonDepthTests
{
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// The innermost value is a plain number and opens no group, so the depth is the count of
    /// braces: depth 2 gives {"a":{"a":1}}.
    /// </summary>
    private static string NestedObjects(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);

    // Many closed groups side by side, at the top and inside an object, never deeper than two.
    private static readonly string Wide = "[" + string.Join(",", Enumerable.Repeat("[{\"a\":[]}]", 600)) + "]";

    public static TheoryData<string, string, bool> Documents => new()
    {
        { "wide", Wide, true },
        { "512 deep", Nested(512), true },
        { "513 deep", Nested(513), false },
        { "512 objects deep", NestedObjects(512), true },
        { "513 objects deep", NestedObjects(513), false },
    };

    /// <summary>
    /// The pattern test binds tighter than ==, so the assert compares the flag with whether a value
    /// came back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void Codec_ReadsUpTo512OpenGroups(string name, string json, bool reads) =>
        Assert.True(reads == JsonCodec.Deserialize(json) is not null, name);

    [Theory]
    [MemberData(nameof(Documents))]
    public void Reader_ReadsAndSkipsUpTo512OpenGroups(string name, string json, bool reads)
    {
        foreach (Action<JsonReader> read in new Action<JsonReader>[] { r => r.ReadObject(), r => r.IgnoreObject() })
        {
            // A new reader for each action, since reading moves its position and the second action
            // must start at 0 too.
            var reader = new JsonReader(json, 0);
            if (reads)
            {
                read(reader);
                // A skip returns nothing to compare, so the end position is what shows that the
                // whole document was consumed.
                Assert.True(reader.Position == json.Length, name);
            }
            else
            {
                Assert.Equal("Maximum nesting depth of 512 exceeded", Assert.Throws<ParseException>(() => read(reader)).Message);
            }
        }
    }

    [Fact]
    public void Serialize_WideValue_IsWritten_AndOnlyTooDeepOneFails()
    {
        var wide = Enumerable.Range(0, 600).Select(_ => (object?)new List<object?> { new Dictionary<string, object?> { ["a"] = new List<object?>() } }).ToList();
        object? deep = new List<object?>();
        // One empty list wrapped 600 times gives 601 levels, well beyond the limit.
        for (var i = 0; i < 600; i++) deep = new List<object?> { deep };

        Assert.Equal(Wide, JsonCodec.Serialize(wide));
        Assert.Contains("nesting deeper than 512 levels", Assert.Throws<InvalidOperationException>(() => JsonCodec.Serialize(deep)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"\\u00AF\"", "\u00af")]
    [InlineData("\"\\u00FA\"", "\u00fa")]
    [InlineData("\"\\u00af\\u00fa\"", "\u00af\u00fa")]
    public void Codec_HexEscapes_AcceptBothCasesToTheirEnds(string json, string text) => Assert.Equal(text, JsonCodec.Deserialize(json));
}

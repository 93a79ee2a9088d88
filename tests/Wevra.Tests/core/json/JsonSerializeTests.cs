/*
 * Pins the exact text the codec writes for each kind of value, in compact and in indented form,
 * and how it fails on structures it cannot write. The table test compares literal strings, the
 * failure tests check that an error reaches the caller instead of cut-off output or a stack
 * overflow, and the last test reads the written text back. JsonDeserializeTests.Describe turns
 * both sides of that comparison into strings.
 */
using System.Collections;
using Wevra.Core.JsonUtil;
using JsonCodec = Wevra.Core.JsonUtil.Json;

namespace Wevra.Tests.Core.Json;

public class JsonSerializeTests
{
    private enum Colour
    {
        Red,
    }

    public static TheoryData<object?, string> Values => new()
    {
        { new Dictionary<string, object?> { ["k"] = "\u00e9\n" }, "{\"k\":\"\\u00e9\\n\"}" },
        { new List<object?> { 1, 2.5, false }, "[1,2.5,false]" },
        { 'c', "\"c\"" },
        { null, "null" },
        { "\"\\/\b\f\r\t\u0001\u007f", "\"\\\"\\\\/\\b\\f\\r\\t\\u0001\\u007f\"" },
        { 1e20, "1E+20" }, { 0.1f, "0.1" }, { 12345678f, "1.234568E+07" }, { 123.456m, "123.456" },
        { (byte)7, "7" }, { (short)-3, "-3" }, { ulong.MaxValue, "18446744073709551615" }, { (sbyte)-1, "-1" },
        // Mended: JSON has no words for these, and the codec could not read them back.
        { double.NaN, "null" }, { double.PositiveInfinity, "null" }, { float.NegativeInfinity, "null" },
        { Colour.Red, "\"Red\"" },
        { new int[] { 1, 2 }, "[1,2]" },
        { new Dictionary<int, bool> { [3] = true }, "{\"3\":true}" },
        { new SortedDictionary<string, object?> { ["b"] = new List<object?>(), ["a"] = new Dictionary<string, object?>() }, "{\"a\":{},\"b\":[]}" },
        { new DateTime(2024, 1, 2, 3, 4, 5), "\"01/02/2024 03:04:05\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Serialize_WritesCompactText(object? value, string expected) => Assert.Equal(expected, JsonCodec.Serialize(value));

    [Fact]
    public void HumanReadable_IndentsObjectsOnly()
    {
        var nl = Environment.NewLine;
        Assert.Equal("{" + nl + "\t\"a\" : 1" + nl + "}", JsonCodec.SerializeHumanReadable(new Dictionary<string, object?> { ["a"] = 1 }));
        // An empty object still gets the line break behind the opening brace and the one before
        // the closing brace, which leaves a blank line between them.
        Assert.Equal("{" + nl + nl + "}", JsonCodec.SerializeHumanReadable(new Dictionary<string, object?>()));
        var nested = new Dictionary<string, object?> { ["o"] = new Dictionary<string, object?> { ["x"] = new List<object?> { 1, 2 } }, ["p"] = true };
        Assert.Equal("{" + nl + "\t\"o\" : {" + nl + "\t\t\"x\" : [1,2]" + nl + "\t}," + nl + "\t\"p\" : true" + nl + "}",
            JsonCodec.SerializeHumanReadable(nested));
        Assert.Equal(JsonCodec.SerializeHumanReadable(nested), new JsonToStringWrapper(nested).ToString());
    }

    [Fact]
    public void SelfContainingStructure_FailsInsteadOfOverflowingTheStack()
    {
        var list = new List<object?>();
        // A list that holds itself has no end to descend to, so only a limit or a check in the
        // serializer can stop the recursion, and it must do so with an exception that can be
        // caught.
        list.Add(list);
        Assert.Throws<InvalidOperationException>(() => JsonCodec.Serialize(list));

        var dictionary = new Dictionary<string, object?>();
        dictionary["self"] = dictionary;
        Assert.Throws<InvalidOperationException>(() => JsonCodec.Serialize(dictionary));

        object deep = 1;
        // Wraps the 1 in 512 lists, which shows that deep but finite nesting is still written.
        for (var i = 0; i < 512; i++) deep = new List<object?> { deep };
        Assert.StartsWith("[[[", JsonCodec.Serialize(deep));
    }

    /// <summary>
    /// Yields one element before it throws, so the failure comes when the array has already been
    /// started.
    /// </summary>
    private sealed class FailingSequence : IEnumerable
    {
        public IEnumerator GetEnumerator()
        {
            yield return 1;
            throw new InvalidDataException("element failed");
        }
    }

    [Fact]
    public void FailingElement_FailsTheSerialization_InsteadOfCuttingTheArray() =>
        Assert.Equal("element failed", Assert.Throws<InvalidDataException>(() => JsonCodec.Serialize(new List<object?> { new FailingSequence() })).Message);

    [Fact]
    public void RoundTrip_ThroughTheCodec_KeepsTheValue()
    {
        var value = new Dictionary<string, object?>
        {
            ["s"] = "quote \" slash \\ tab \t \u00e9 \ud83d\ude00 \u0000",
            ["i"] = long.MinValue,
            ["d"] = 0.1,
            ["e"] = -1.5e-300,
            ["b"] = true,
            ["n"] = null,
            ["l"] = new List<object?> { new Dictionary<string, object?> { ["x"] = new List<object?>() } },
        };
        // Describing both sides compares contents, since the codec builds new dictionaries and
        // lists.
        Assert.Equal(JsonDeserializeTests.Describe(value), JsonDeserializeTests.Describe(JsonCodec.Deserialize(JsonCodec.Serialize(value))));
        Assert.Equal(JsonDeserializeTests.Describe(value), JsonDeserializeTests.Describe(JsonCodec.Deserialize(JsonCodec.SerializeHumanReadable(value))));
        // NaN and infinity are kept out of the value above because they are written as null and
        // cannot come back unchanged.
        Assert.Equal("[null,null]", JsonDeserializeTests.Describe(JsonCodec.Deserialize(JsonCodec.Serialize(new List<object?> { double.NaN, float.PositiveInfinity }))));
    }
}

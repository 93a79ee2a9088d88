/*
 * Writes values with JsonFragment or the codec and reads the text back, so that the writing and
 * reading sides are held to the same format. The first test reads by typed calls chosen by member
 * name, the second compares numbers with a platform parse of the written text, and the last sends
 * one indented text through both readers and back through the serializer. Values that JSON cannot
 * hold, such as NaN, are expected to return as null.
 */
using System.Globalization;
using Wevra.Core.JsonUtil;
using JsonCodec = Wevra.Core.JsonUtil.Json;

namespace Wevra.Tests.Core.Json;

/// <summary>Text written by the writer reads back with the reader and the codec.</summary>
public class JsonRoundTripTests
{
    [Fact]
    public void Record_WrittenByFragment_ReadsBackFieldByField()
    {
        var text = "tab\t quote\" backslash\\ \u0001 \u00e9 \ud83d\ude00 /";
        var fragment = new JsonFragment();
        // The argument does not cap the members: ten are put below, and all of them must come
        // back.
        fragment.ObjectBegin(8);
        // This is 2^53 + 1, which would come back as ...992 if it passed through a double on
        // either side.
        fragment.Put("id", 9_007_199_254_740_993L);
        fragment.Put("min", long.MinValue);
        fragment.Put("d", 0.3);
        fragment.Put("big", 1e20);
        fragment.Put("small", 0.00001);
        fragment.Put("f", 12345678f);
        fragment.Put("nan", double.NaN);
        fragment.Put("inf", float.PositiveInfinity);
        fragment.Put("s", text);
        fragment.Put("none", (string?)null);
        fragment.ObjectEnd();

        var reader = new JsonReader(fragment.ToString(), 0);
        var seen = new Dictionary<string, object?>();
        Assert.True(reader.ReadObjectStart());
        while (reader.ReadKey() is { } key)
        {
            var name = key.ToString();
            // The arms share no common type, so each result is boxed as its own type, and the
            // assertions below compare a long with a long and a float with a float.
            seen[name] = name switch
            {
                "id" or "min" => reader.ReadLong(),
                "f" or "inf" => reader.ReadFloat(),
                "s" or "none" => reader.ReadString()?.ToString(),
                _ => reader.ReadDouble(),
            };
        }

        Assert.Equal(9_007_199_254_740_993L, seen["id"]);
        Assert.Equal(long.MinValue, seen["min"]);
        Assert.Equal(0.3, seen["d"]);
        Assert.Equal(1e20, seen["big"]);
        Assert.Equal(0.00001, seen["small"]);
        // The float is written with seven significant digits, so 12345678 comes back as 12345680.
        Assert.Equal(12345680f, seen["f"]);
        Assert.Null(seen["nan"]);
        Assert.Null(seen["inf"]);
        Assert.Equal(text, seen["s"]);
        Assert.Null(seen["none"]);

        var loose = Assert.IsType<Dictionary<string, object?>>(JsonCodec.Deserialize(fragment.ToString()));
        Assert.Equal(9_007_199_254_740_993L, loose["id"]);
        Assert.Equal(text, loose["s"]);
        Assert.Null(loose["nan"]);
    }

    /// <summary>
    /// The expectation is parsed from the written text and not taken from value, because writing
    /// may drop digits: 0.1 + 0.2 is 0.30000000000000004, which is 0.3 at fifteen digits.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 3)]
    [InlineData(-123.456e-200)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(0.1 + 0.2)]
    public void Double_ReadsBackAsItsFifteenDigitText(double value)
    {
        var fragment = new JsonFragment();
        fragment.Write(value);
        var written = fragment.ToString();
        var expected = double.Parse(written, CultureInfo.InvariantCulture);
        Assert.Equal(expected, new JsonReader(written, 0).ReadDouble());
        Assert.Equal(expected, JsonCodec.Deserialize(written));
    }

    [Fact]
    public void PrettyFragment_AndCodecText_ReadBackToTheSameValues()
    {
        var fragment = new JsonFragment(prettyPrint: true);
        fragment.ArrayBegin(3);
        fragment.ObjectBegin(1);
        // The inner text is ready-made JSON with its own spacing and escapes, and it must arrive
        // as a nested object and not as a string.
        fragment.PutSerialized("inner", "{\"x\": [1, 2.5, \"\\u00e9\"]}");
        fragment.ObjectEnd();
        fragment.Write(true);
        fragment.WriteNull();
        fragment.ArrayEnd();

        var viaReader = new JsonReader(fragment.ToString(), 0).ReadObject();
        var viaCodec = JsonCodec.Deserialize(fragment.ToString());
        // The reader holds 1 as a double and the codec as a long, yet this Describe prints both as
        // 1, so one expected text serves for both.
        Assert.Equal("[{inner={x=[1,2.5,\u00e9]}},True,null]", JsonDeserializeTests.Describe(viaReader));
        Assert.Equal("[{inner={x=[1,2.5,\u00e9]}},True,null]", JsonDeserializeTests.Describe(viaCodec));

        var again = JsonCodec.Serialize(viaCodec);
        Assert.Equal(JsonDeserializeTests.Describe(viaCodec), JsonDeserializeTests.Describe(new JsonReader(again, 0).ReadObject()));
        // Compact text from the codec passes through a fragment unchanged.
        Assert.Equal(again, new JsonFragment(again).ToString());
    }
}

/*
 * Pins the text that JsonWriter and JsonFragment produce from direct calls: separators,
 * indentation, number formats, escaping and the errors for calls out of order. Most tests pass a
 * lambda to Written, which runs it on a new fragment and returns the text. Groups are opened and
 * closed in matching order, and inside an object a key must come before each value, either through
 * ObjectKey or as part of Put. The later tests cover a writer over a stream, and fragments that
 * are embedded, compared and hashed by their text.
 */
using System.Text;
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class JsonWriterTests
{
    private static string Written(Action<JsonFragment> write, bool pretty = false)
    {
        var fragment = new JsonFragment(pretty);
        write(fragment);
        return fragment.ToString();
    }

    [Fact]
    public void Object_WithMembers_IsCompact()
    {
        Assert.Equal("{\"a\":1,\"b\":\"x\"}", Written(f =>
        {
            f.ObjectBegin(2);
            f.Put("a", 1);
            f.Put("b", "x");
            f.ObjectEnd();
        }));
    }

    [Fact]
    public void PrettyPrint_PutsMembersOnTheirOwnLines()
    {
        // An empty array is still spread over lines: the break and two tabs follow the opening
        // bracket, then another break and one tab come before the closing one.
        Assert.Equal("{\n\t\"a\":1,\n\t\"b\":[\n\t\t\n\t]\n}", Written(f =>
        {
            f.ObjectBegin(2);
            f.Put("a", 1);
            f.ObjectKey("b");
            f.ArrayBegin(0);
            f.ArrayEnd();
            f.ObjectEnd();
        }, pretty: true));
    }

    [Fact]
    public void EveryValueKind_AndNestedGroups_GetTheirSeparators()
    {
        Assert.Equal("[null,true,false,-7,-9000000000,1.5,2.25,\"s\",null,{\"k\":null,\"l\":[]},{}]", Written(f =>
        {
            // The number given when a group is opened does not limit it: 0 is passed here and
            // eleven values follow.
            f.ArrayBegin(0);
            f.WriteNull();
            f.Write(true);
            f.Write(false);
            f.Write(-7);
            f.Write(-9_000_000_000L);
            f.Write(1.5f);
            f.Write(2.25);
            f.Write("s");
            f.Write((string?)null);
            f.ObjectBegin(0);
            f.PutNull("k");
            f.ObjectKey("l");
            f.ArrayBegin(0);
            f.ArrayEnd();
            f.ObjectEnd();
            f.ObjectBegin(0);
            f.ObjectEnd();
            f.ArrayEnd();
        }));
    }

    // Keys written again and again, one equal to another but not the same string, one needing escapes, one past
    // the kept length, and more keys than the writer keeps at once: each comes out as its own text every time.
    [Fact]
    public void Keys_WrittenAgainAndAgain_KeepTheirOwnText()
    {
        // 206 keys, of which the first two are equal in text but distinct string objects. Over
        // three rounds every key repeats, and the writer accepts the duplicates within one object.
        string[] keys = ["a", new string('a', 1), "", "q\"t\\n\n", "é\u0001", new string('k', 40), .. Enumerable.Range(0, 200).Select(i => "key" + i)];
        var expected = new StringBuilder("{");
        var text = Written(f =>
        {
            f.ObjectBegin(0);
            for (var round = 0; round < 3; round++)
            for (var i = 0; i < keys.Length; i++)
                f.Put(keys[i], i);
            f.ObjectEnd();
        });
        for (var round = 0; round < 3; round++)
        for (var i = 0; i < keys.Length; i++)
        {
            // A length above 1 means something follows the opening brace, so a comma is due.
            if (expected.Length > 1) expected.Append(',');
            // Backslashes must be doubled first; done later, the replacement would also double
            // those added for quotes, line feeds and the control character.
            expected.Append('"').Append(keys[i].Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\u0001", "\\u0001")).Append("\":").Append(i);
        }

        Assert.Equal(expected.Append('}').ToString(), text);
    }

    /// <summary>
    /// Fifteen significant digits are kept, so the sixteen-digit value is rounded to
    /// 1.23456789012346E+15. Exponent form starts at 1e15 and, for small values, at 1E-05, while
    /// 0.0001 stays plain. JSON has no NaN or infinity, so these become null.
    /// </summary>
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1e20, "1E+20")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(1e15, "1E+15")]
    [InlineData(123456789012345d, "123456789012345")]
    [InlineData(1234567890123456d, "1.23456789012346E+15")]
    [InlineData(0.3, "0.3")]
    [InlineData(-2.5e-10, "-2.5E-10")]
    [InlineData(1e300, "1E+300")]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    [InlineData(double.NegativeInfinity, "null")]
    public void Double_UsesFifteenDigitGeneralFormat(double value, string expected) =>
        Assert.Equal(expected, Written(f => f.Write(value)));

    /// <summary>
    /// Seven digits are kept: 12345678 is rounded to 1.234568E+07, while 1234567 just fits and
    /// stays plain.
    /// </summary>
    [Theory]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234567f, "1234567")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(float.NaN, "null")]
    [InlineData(float.NegativeInfinity, "null")]
    public void Float_UsesSevenDigitGeneralFormat(float value, string expected) =>
        Assert.Equal(expected, Written(f => f.Write(value)));

    [Fact]
    public void Strings_EscapeControlsQuotesAndBackslashes_KeepOtherCharacters()
    {
        Assert.Equal("\"\\t\\\"\\\\\\u0001\u00e9/\\u000B\\u007F\\u009F\\b\\f\\n\\r\u2028\"",
            Written(f => f.Write("\t\"\\\u0001\u00e9/\u000b\u007f\u009f\b\f\n\r\u2028")));
        Assert.Equal("{\"a\\\"b\":1}", Written(f =>
        {
            f.ObjectBegin(1);
            f.Put("a\"b", 1);
            f.ObjectEnd();
        }));
    }

    [Theory]
    [InlineData("value", "Attempted to write a value when an object key was expected.")]
    [InlineData("arrayEndInObject", "Attempted to end an array while inside an object.")]
    [InlineData("objectEndInArray", "Attempted to end an object while inside an array.")]
    [InlineData("objectEndFresh", "Attempted to end an object while not in an object.")]
    [InlineData("arrayEndFresh", "Attempted to end an array while not in an array.")]
    [InlineData("groupWhereKeyDue", "Attempted to write a value when an object key was expected.")]
    public void StructuralMisuse_FailsWithInvalidOperation(string misuse, string message)
    {
        var fragment = new JsonFragment();
        // Each action opens its own group before the wrong call. Opening a group where a key is
        // due gives the same message as writing a plain value there, since a group is a value too.
        Action act = misuse switch
        {
            "value" => () => { fragment.ObjectBegin(0); fragment.Write(1); },
            "arrayEndInObject" => () => { fragment.ObjectBegin(0); fragment.ArrayEnd(); },
            "objectEndInArray" => () => { fragment.ArrayBegin(0); fragment.ObjectEnd(); },
            "objectEndFresh" => () => fragment.ObjectEnd(),
            "arrayEndFresh" => () => fragment.ArrayEnd(),
            _ => () => { fragment.ObjectBegin(0); fragment.ArrayBegin(0); },
        };
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(act).Message);
    }

    [Fact]
    public void WriterOverAnySink_WritesTheSameText_AndTabStringIsUsed()
    {
        // A StreamWriter's default line ending depends on the platform; fixing it keeps the
        // expected text the same everywhere.
        var sink = new StreamWriter(new MemoryStream()) { NewLine = "\n" };
        var writer = new JsonWriter(sink, prettyPrint: true) { TabString = "  " };
        writer.ArrayBegin(1);
        writer.Write(1);
        writer.Write("x");
        writer.ArrayEnd();
        // StreamWriter buffers its output, so without the flush the memory stream could still be
        // empty when read.
        sink.Flush();
        Assert.Equal("[\n  1,\n  \"x\"\n]", Encoding.UTF8.GetString(((MemoryStream)sink.BaseStream).ToArray()));
    }

    [Fact]
    public void Fragments_EmbedCompareAndHashByText()
    {
        static JsonFragment Build()
        {
            var f = new JsonFragment();
            f.ObjectBegin(1);
            f.Put("a", 1);
            f.ObjectEnd();
            return f;
        }

        var a = Build();
        var b = Build();
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals((JsonFragment?)null));
        // Equal text is not enough: a string is not a fragment, so the object overload answers
        // false.
        Assert.False(a.Equals((object)"{\"a\":1}"));
        Assert.NotEqual(a, new JsonFragment("{\"a\":2}"));

        // A large fragment spans several buffer chunks; equality and hash still follow the text.
        var big1 = new JsonFragment();
        // The leading blank is dropped by the validated copy, so both ways of building give the
        // same 23,891 characters.
        var big2 = new JsonFragment(new string(' ', 1) + "[" + string.Join(",", Enumerable.Range(0, 5000)) + "]");
        big1.ArrayBegin(0);
        foreach (var i in Enumerable.Range(0, 5000)) big1.Write(i);
        big1.ArrayEnd();
        Assert.Equal(big1, big2);
        Assert.Equal(big1.GetHashCode(), big2.GetHashCode());

        var outer = new JsonFragment();
        outer.ObjectBegin(2);
        outer.Put("x", a);
        outer.ObjectKey("y");
        outer.ArrayBegin(2);
        outer.Write(b);
        // The same fragment is written a second time; embedding leaves its text intact.
        outer.Write(b);
        outer.ArrayEnd();
        outer.ObjectEnd();
        Assert.Equal("{\"x\":{\"a\":1},\"y\":[{\"a\":1},{\"a\":1}]}", outer.ToString());

        var sb = new StringBuilder("<");
        // WriteTo appends, so what the builder already held stays in front.
        outer.WriteTo(sb);
        Assert.Equal("<" + outer, sb.ToString());
    }

    [Fact]
    public void Fragment_TextIsReadableWhileGroupsAreOpen()
    {
        var fragment = new JsonFragment();
        fragment.ArrayBegin(0);
        fragment.Write(1);
        // ToString adds no closing bracket for the open array.
        Assert.Equal("[1", fragment.ToString());
    }
}

/*
 * Checks JsonReader, the codec and JsonFragment against System.Text.Json, which serves as the
 * strict reference. Texts come from a fixed list of hostile inputs and from a seeded generator
 * whose output is partly damaged by random edits. AssertContained takes each of them through every
 * way of reading and lets only the permitted exceptions pass. Texts that the strict parser accepts
 * also go to AssertReadsBack, where both results are turned into descriptive strings by Describe
 * and compared.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Wevra.Core.JsonUtil;
using JsonCodec = Wevra.Core.JsonUtil.Json;

namespace Wevra.Tests.Core.Json;

/// <summary>
/// No document, valid or not, ends in anything but a value or <see cref="ParseException"/> for the
/// reader, a value or no value for the codec, and a copy or an invalid-argument error for the
/// validated copy; valid documents read back to the value a strict parser sees.
/// </summary>
public class JsonRobustnessTests
{
    /// <summary>
    /// The first rows nest far deeper than the 512 levels the readers take, because unchecked
    /// recursion would overflow the stack, which .NET cannot catch and which would end the whole
    /// test run. The huge exponents would overflow an integer exponent counter. Some short texts,
    /// such as a lone minus, are accepted by the reader, so a row promises only a contained outcome
    /// and not a failure.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        new string('[', 100_000),
        new string('{', 100_000),
        string.Concat(Enumerable.Repeat("{\"a\":", 100_000)),
        string.Concat(Enumerable.Repeat("[{\"a\":", 50_000)),
        new string('[', 100_000) + new string(']', 100_000),
        "\"" + new string('a', 1_000_000),
        "[" + new string('9', 100_000) + "]",
        "[1e99999999999999999999999, -1e-99999999999999999999, 0e99999999999]",
        "", " ", "\u0000", "\\", "\"\\", "\"\\u", "\"\\u12", "{\"\\u", "[\"\\", "\ud800", "[\"\ud800\"]",
        "-", "--", "-.", ".", "+1", "1e", "1e+", "1.e", "0x10", "Infinity", "-Infinity", "NaN", "[NaN]",
        "tru", "fals", "nul", "t", "nulll", "[,", "{,", "{:", "[:", "[:]", ":", ",", "]", "}", "{]", "[}",
        "{\"a\"", "{\"a\":", "{\"a\":1", "{\"a\":1,", "[1,", "[1", "[\"a", "\"a", "\u4e00", "1\u4e00", "[1\u2028]",
        "{\"a\"::1}", "{\"a\":\"b\":1}", "[true false]", "{1:2}", "{\"\\q\":1}", "[\"\\q\"]",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileInput_EndsInValueOrParseError(string json) => AssertContained(json);

    [Fact]
    public void Fuzz_RandomAndMutatedDocuments_AreContained_AndValidOnesReadBack()
    {
        // The fixed seed repeats the same documents on each run, so a failure can be reproduced
        // and the count checked at the end stays stable.
        var random = new Random(20240611);
        var valid = 0;
        for (var i = 0; i < 4000; i++)
        {
            var json = Generate(random, 0);
            // Next(3) gives 0, 1 or 2, so about one document in three stays as generated. That is
            // roughly 1333 of 4000, which already clears the lower bound of 1000 before any edited
            // text that is still valid.
            if (random.Next(3) > 0) json = Mutate(random, json);
            AssertContained(json);
            if (TryStrictValue(json, out var expected))
            {
                valid++;
                AssertReadsBack(json, expected);
            }
        }
        // The mutations must leave enough valid documents for the read-back check to matter.
        Assert.InRange(valid, 1000, 4000);
    }

    /// <summary>
    /// The cases sit where the two parsers could part: 12345678901234567890 is beyond a 64-bit
    /// signed integer and must become a double, and the escaped emoji is one character written as
    /// two surrogates.
    /// </summary>
    [Theory]
    [InlineData("[1.5, -0.25, 1e21, 12345678901234567890]")]
    [InlineData("{\"a\":{\"b\":[{\"c\":\"\\u00e9\\n\\\"\"}]},\"d\":null,\"e\":false}")]
    [InlineData("\"\\ud83d\\ude00 \\/ \\\\\"")]
    [InlineData("  -0.0  ")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void ValidDocuments_ReadBackToTheStrictValue(string json)
    {
        // Guards the table itself: a case that is not strict JSON would otherwise have no value to
        // compare with.
        Assert.True(TryStrictValue(json, out var expected));
        AssertReadsBack(json, expected);
    }

    /// <summary>
    /// Only the exception types named in the catch blocks are swallowed, so anything else a call
    /// throws fails the test.
    /// </summary>
    private static void AssertContained(string json)
    {
        try
        {
            var reader = new JsonReader(json, 0);
            reader.ReadObject();
            // ReadObject stops behind the first value, so this peek takes the reader into whatever
            // text is left over.
            reader.Peek();
        }
        catch (ParseException)
        {
        }

        try
        {
            // Skipping is tried on a new reader even when reading has failed, since the first one
            // has moved.
            new JsonReader(json, 0).IgnoreObject();
        }
        catch (ParseException)
        {
        }

        // No catch here on purpose: for bad text the codec must give null instead of throwing,
        // from a string and from a text reader alike.
        _ = JsonCodec.Deserialize(json);
        _ = JsonCodec.Deserialize(new StringReader(json));

        // A validated copy either fails with an invalid-argument error or yields text that reads.
        var fragment = new JsonFragment();
        try
        {
            fragment.WriteSerialized(json);
        }
        catch (ArgumentException)
        {
            return;
        }
        var copy = fragment.ToString();
        // Copies that hold nothing, several values or open groups are permitted but are not JSON
        // documents, so the strict check is limited to single complete values.
        if (copy.Length == 0 || !IsSingleBalancedValue(copy)) return;
        Assert.True(IsStrictJson(copy), "validated copy is not JSON: " + copy);
        // The codec gives null both for failure and for the literal null, so the literal is
        // replaced by a non-null text before the assertion.
        Assert.NotNull(JsonCodec.Deserialize(copy) ?? (copy.Trim() == "null" ? "null" : null));
    }

    private static void AssertReadsBack(string json, string expected)
    {
        var reader = new JsonReader(json, 0);
        var read = reader.ReadObject();
        Assert.Equal(JsonToken.Undefined, reader.Peek());
        // Peek also gives Undefined for a character that starts no token, so the rest of the text
        // is checked for whitespace to prove that the end was reached.
        Assert.True(json.AsSpan(reader.Position).IsWhiteSpace());
        // The reader gives every number as a double while the codec keeps integers as long, so
        // each is compared with its own form of the strict value: 7 is described as d7 here and as
        // l7 on the next line.
        Assert.Equal(expected, Describe(read, integersAsLong: false));
        Assert.Equal(DescribeStrict(json, integersAsLong: true), Describe(JsonCodec.Deserialize(json), integersAsLong: true));
    }

    private static bool IsStrictJson(string json)
    {
        try
        {
            // The strict parser stops at 64 levels by default; 600 lies above the 512 the readers
            // take, so depth alone cannot make it refuse what they accept.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 600 });
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryStrictValue(string json, out string description)
    {
        description = "";
        try
        {
            // Describing belongs inside the try, because some texts pass the parse and fail only
            // when a string is fetched from the document.
            description = DescribeStrict(json, integersAsLong: false);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // The strict parser cannot give a text with a lone surrogate as a string.
            return false;
        }
    }

    private static string DescribeStrict(string json, bool integersAsLong)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 600 });
        // Elements cannot be used once the document is disposed, so the description is finished as
        // a string before the using scope ends.
        return Describe(Walk(document.RootElement, integersAsLong), integersAsLong);
    }

    /// <summary>
    /// Builds the same dictionaries, lists and scalars that the readers give, so that one Describe
    /// serves both sides. With integersAsLong, a number becomes a long only if it is written
    /// without dot or exponent and fits in 64 bits. The cast to object is needed: without it the
    /// conditional would convert the long to double and the distinction would be lost.
    /// </summary>
    private static object? Walk(JsonElement element, bool integersAsLong) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) =>
        {
            // The indexer overwrites instead of failing, so the last of several equal keys wins,
            // as it does in the reader.
            d[p.Name] = Walk(p.Value, integersAsLong);
            return d;
        }),
        JsonValueKind.Array => element.EnumerateArray().Select(e => Walk(e, integersAsLong)).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => integersAsLong && IsIntegerText(element.GetRawText()) && element.TryGetInt64(out var l)
            ? (object)l
            : double.Parse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    /// <summary>
    /// Goes by the spelling and not by the value: "-17" is an integer text, while "1e5" is not,
    /// although it is whole.
    /// </summary>
    private static bool IsIntegerText(string raw) => raw.IndexOfAny(['.', 'e', 'E']) < 0;

    /// <summary>
    /// Keys are sorted so that member order does not matter. The prefixes keep the number types
    /// apart, so long 1 gives l1 and double 1 gives d1, unless integersAsLong is false, when both
    /// give d1. The "R" format loses no digits, which makes the comparison exact.
    /// </summary>
    private static string Describe(object? value, bool integersAsLong) => value switch
    {
        null => "null",
        Dictionary<string, object?> d => "{" + string.Join(",", d.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => Quote(p.Key) + ":" + Describe(p.Value, integersAsLong))) + "}",
        List<object?> l => "[" + string.Join(",", l.Select(e => Describe(e, integersAsLong))) + "]",
        string s => Quote(s),
        // Zero's sign is not compared: the integer form "-0" reads as zero on purpose.
        double d => "d" + (d == 0 ? "0" : d.ToString("R", CultureInfo.InvariantCulture)),
        long l => integersAsLong ? "l" + l.ToString(CultureInfo.InvariantCulture) : "d" + ((double)l).ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => "?" + value,
    };

    private static string Quote(string s) => "\"" + string.Concat(s.Select(c => c < 128 && c >= 32 ? c.ToString() : "\\u" + ((int)c).ToString("x4"))) + "\"";

    /// <summary>One value with balanced brackets outside strings, nested no deeper than the readers go
    /// (the copy may leave groups open on purpose, and it sets no depth limit of its own).</summary>
    private static bool IsSingleBalancedValue(string text)
    {
        // Despite its name, values counts commas and colons outside all brackets, so a single
        // value leaves it at 0 and "1,2" makes it 1.
        int depth = 0, maxDepth = 0, values = 0;
        bool inString = false, escape = false;
        foreach (var c in text)
        {
            if (inString)
            {
                // An escaped character is passed over unseen, so an escaped quote does not end the
                // string.
                if (escape) escape = false;
                else if (c == '\\') escape = true;
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') inString = true;
            else if (c is '[' or '{') maxDepth = Math.Max(maxDepth, ++depth);
            else if (c is ']' or '}') depth--;
            else if (c is ',' or ':' && depth == 0) values++;
            // Must be checked at each step, since "][" returns to depth 0 at the end.
            if (depth < 0) return false;
        }
        return depth == 0 && values == 0 && maxDepth <= 512;
    }

    /// <summary>
    /// These are pieces of JSON source, not values: each escape is complete in itself, so any two
    /// words joined still form a valid string.
    /// </summary>
    private static readonly string[] Words = ["a", "key", "\\n", "\\u00e9", "\\\"", "\\\\", "\u00e9", "x y", "", "\\ud83d\\ude00", "\\/"];
    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double rounds to ...992, so it tells a long from a
    /// double. The 21-digit number fits only a double.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-0", "1", "-17", "3.25", "1e5", "-2.5E-3", "9007199254740993", "0.1", "123456789012345678901", "1E+2"];
    private const string Alphabet = "{}[]:,\"\\-+.eE0123456789tfnulras \t\n\r\u00a0\u2028\u4e00\u0000x/";

    /// <summary>
    /// Writes a random valid document. Beyond depth 5 only the four scalar cases can be drawn,
    /// which ends the recursion after at most six nested groups.
    /// </summary>
    private static string Generate(Random random, int depth)
    {
        var space = random.Next(4) == 0 ? " " : "";
        switch (random.Next(depth > 5 ? 4 : 7))
        {
            case 0: return Numbers[random.Next(Numbers.Length)];
            case 1: return "\"" + Words[random.Next(Words.Length)] + "\"";
            case 2: return random.Next(3) switch { 0 => "true", 1 => "false", _ => "null" };
            case 3: return "\"" + Words[random.Next(Words.Length)] + Words[random.Next(Words.Length)] + "\"";
            case 4 or 5:
                // The query is lazy: the members are drawn when Join enumerates it. Enumerating it
                // a second time would draw other members and shift the random sequence for all
                // later documents.
                var members = Enumerable.Range(0, random.Next(4))
                    .Select(_ => space + "\"" + Words[random.Next(Words.Length)] + "\"" + space + ":" + space + Generate(random, depth + 1));
                return "{" + string.Join("," + space, members) + space + "}";
            default:
                var elements = Enumerable.Range(0, random.Next(4)).Select(_ => space + Generate(random, depth + 1));
                return "[" + string.Join(",", elements) + space + "]";
        }
    }

    /// <summary>
    /// Makes one to three edits, each of which may leave the text valid, so the caller asks the
    /// strict parser afterwards.
    /// </summary>
    private static string Mutate(Random random, string json)
    {
        var text = new StringBuilder(json);
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            // The position may equal the length. Removing or replacing is impossible there, so the
            // when guards send those two cases to default, where the slice has length 0 and
            // nothing changes.
            var at = random.Next(text.Length + 1);
            switch (random.Next(5))
            {
                case 0:
                    text.Insert(at, Alphabet[random.Next(Alphabet.Length)]);
                    break;
                case 1 when at < text.Length:
                    text.Remove(at, 1);
                    break;
                case 2 when at < text.Length:
                    text[at] = Alphabet[random.Next(Alphabet.Length)];
                    break;
                case 3:
                    text.Length = at;
                    break;
                default:
                    // Repeats a slice in place: "[1,2]" with at 1 and length 2 becomes "[1,1,2]".
                    var length = random.Next(0, text.Length - at + 1);
                    text.Insert(at, text.ToString(at, length));
                    break;
            }
        }
        return text.ToString();
    }
}

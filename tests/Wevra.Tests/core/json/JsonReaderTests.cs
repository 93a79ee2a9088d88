/*
 * Feeds literal JSON texts to JsonReader and checks the tokens, values, positions and error texts
 * that come back. The table cases at the top go through JsonWalk.TokensOrError, which renders the
 * token stream or the error as one string; the other tests call the reader directly. A reader
 * keeps its position, so each call starts where the last one stopped and the calls in a test must
 * follow the order of the text. Members are read by calling ReadKey until it gives null, and array
 * elements by stepping with ReadArrayNext.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class JsonReaderTests
{
    /// <summary>
    /// Errors end in "@ column,line", both counted from zero, and for an unexpected token the
    /// column lies just behind it: in "[1 2]" the 2 is at index 3 and the error says 4. Objects are
    /// read more loosely than arrays, since a leading or missing comma between members passes while
    /// a missing comma between elements fails. The case with two backslashes before a quote shows
    /// that the quote still closes the string, because the first backslash escapes the second.
    /// </summary>
    [Theory]
    [InlineData("{,\"a\":1}", "{a:1}")]
    [InlineData("{\"a\":1 \"b\":2}", "{a:1,b:2}")]
    [InlineData("[1 2]", "error: Unexpected token 'Number' expected 'Comma' @ 4,0")]
    [InlineData("{\"a\":1,}", "error: Unexpected token 'ObjectEnd' expected 'String' @ 8,0")]
    [InlineData("{\"k\":\"a\\\\\",\"n\":1}", "{k:\"a\\\",n:1}")]
    [InlineData(" [ ] ", "[]")]
    [InlineData("{}", "{}")]
    [InlineData("[null,true,false,\"x\",{\"o\":[]}]", "[null,true,false,\"x\",{o:[]}]")]
    [InlineData("[1,]", "error: Unexpected token 'ArrayEnd' expected 'Null, Number' @ 4,0")]
    [InlineData("{\"a\" 1}", "error: Unexpected token 'Number' expected 'Colon' @ 6,0")]
    [InlineData("12x", "error: Unexpected character after number @ 2,0")]
    [InlineData("\u00a0\u2028\u3000[1\u3000]", "[1]")]
    public void Walk_TokenStreamOrLocatedError(string json, string expected) =>
        Assert.Equal(expected, JsonWalk.TokensOrError(json));

    [Theory]
    [InlineData("", "error: Unexpected token 'Undefined' expected 'Null, Number' @ 0,0")]
    [InlineData("   ", "error: Unexpected token 'Undefined' expected 'Null, Number' @ 3,0")]
    [InlineData("[1,2", "error: Unexpected token 'Undefined' expected 'Comma' @ 4,0")]
    [InlineData("{\"a\":1", "error: Unexpected token 'Undefined' expected 'String' @ 6,0")]
    [InlineData("{\"a\"", "error: Unexpected token 'Undefined' expected 'Colon' @ 4,0")]
    [InlineData("[\"abc", "error: Unterminated string @ 5,0")]
    [InlineData("[\"ab\\", "error: Unterminated string @ 5,0")]
    [InlineData("[tru", "error: Unexpected string when bool expected at '1' @ 2,0")]
    [InlineData("nul", "error: Unexpected string when null expected at '0' @ 1,0")]
    [InlineData("42", "42")]
    [InlineData("-", "0")]
    [InlineData("[1e", "error: Unexpected token 'Undefined' expected 'Comma' @ 3,0")]
    [InlineData("\u4e00", "error: Unexpected token 'Undefined' expected 'Null, Number' @ 1,0")]
    [InlineData("1\u4e00", "error: Unexpected character after number @ 1,0")]
    [InlineData("\u4e00 7", "error: Unexpected token 'Undefined' expected 'Null, Number' @ 1,0")]
    [InlineData("\u0100 7", "error: Unexpected token 'Undefined' expected 'Null, Number' @ 1,0")]
    [InlineData("\u2003 7", "7")]
    public void EndOfTextAndWideCharacters_EndInValueOrLocatedError(string json, string expected) =>
        Assert.Equal(expected, JsonWalk.TokensOrError(json));

    /// <summary>
    /// Each row holds the kind of read, a text of another kind, and the start of the expected
    /// message. The kind must match an arm of the switch in the test below.
    /// </summary>
    public static TheoryData<string, string, string> WrongKinds => new()
    {
        { "array", "{}", "Unexpected token 'ObjectBegin'" },
        { "int", "\"7\"", "Unexpected token 'String'" },
        { "bool", "1", "Unexpected token 'Number'" },
        { "string", "5", "Unexpected token 'Number'" },
        { "string", "[\"a\"]", "Unexpected token 'ArrayBegin'" },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void TypedRead_OfAnotherKind_FailsNamingTheTokenFound(string read, string json, string message)
    {
        var reader = new JsonReader(json, 0);
        // Any name without its own arm runs ReadString, so a new kind in WrongKinds needs an arm
        // here as well.
        Action call = read switch
        {
            "array" => () => reader.ReadArrayStart(),
            "bool" => () => reader.ReadBool(),
            "int" => () => reader.ReadInt(),
            _ => () => reader.ReadString(),
        };

        // Only the token found is pinned; the list of expected tokens after the quote may differ
        // between the typed reads.
        Assert.StartsWith(message + " expected '", Assert.Throws<ParseException>(call).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null expectation means the number must be refused. The bounds differ from their neighbours
    /// by one, which a double cannot show: 9223372036854775807 and 9223372036854775808 both round
    /// to 2^63. The exponent form of the minimum is exactly -2^63 and so has to be accepted, while
    /// the same digits without the minus are one too many.
    /// </summary>
    [Theory]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("-9.223372036854775808e18", long.MinValue)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", null)]
    [InlineData("9.223372036854775808e18", null)]
    [InlineData("-9.3e18", null)]
    public void ReadLong_TakesTheWholeRange_AndRefusesPastIt(string json, long? expected)
    {
        var reader = new JsonReader(json, 0);
        if (expected is { } value)
        {
            Assert.Equal(value, reader.ReadLong());
            return;
        }

        Assert.Equal("Number is out of the range of a 64-bit integer", Assert.Throws<ParseException>(() => reader.ReadLong()).Message);
    }

    [Fact]
    public void NullText_ReadsAsEmpty()
    {
        var reader = new JsonReader(null!, 5);

        // The start offset of 5 lies outside the empty text that null stands for, so the position
        // is brought back to 0.
        Assert.Equal(0, reader.Position);
        Assert.Equal(JsonToken.Undefined, reader.Peek());
        Assert.Equal("Unexpected token: Undefined", Assert.Throws<ParseException>(() => reader.ReadObject()).Message);
    }

    [Fact]
    public void Peek_AtEnd_GivesUndefinedAndConsumesNothing()
    {
        var reader = new JsonReader("[1]  ", 0);
        Assert.Single(reader.ReadList()!);
        Assert.Equal(JsonToken.Undefined, reader.Peek());
        Assert.Equal(JsonToken.Undefined, reader.Peek());
        // The text is five characters long, yet the position stays at 3, just behind the bracket:
        // peeking looks over the trailing blanks without moving past them.
        Assert.Equal(3, reader.Position);
    }

    [Fact]
    public void Peek_DoesNotConsume_AndCopyMovesIndependently()
    {
        var reader = new JsonReader("{\"a\":[1,2]}", 0);
        Assert.Equal(JsonToken.ObjectBegin, reader.Peek());
        Assert.True(reader.ReadObjectStart());
        Assert.True(reader.ReadKey()!.Value == "a");

        // The copy takes over the position behind the key and its colon. Skipping the array on the
        // copy must leave the original in front of that array, which the last two assertions
        // check.
        var ahead = new JsonReader(reader);
        ahead.IgnoreObject();
        Assert.Null(ahead.ReadKey());

        Assert.Equal(JsonToken.ArrayBegin, reader.Peek());
        Assert.Equal(new object?[] { 1.0, 2.0 }, reader.ReadList());
    }

    /// <summary>
    /// Nine nulls are followed by a 1 so that a read which left its literal unconsumed would make
    /// the next ReadArrayNext meet a null instead of a comma. ReadArrayInitial goes before the
    /// first element and ReadArrayNext before each later one, and the latter returns false at the
    /// closing bracket.
    /// </summary>
    [Fact]
    public void TypedReads_OnNull_GiveNoValueAndConsumeTheLiteral()
    {
        var reader = new JsonReader("[null,null,null,null,null,null,null,null,null,1]", 0);
        Assert.True(reader.ReadArrayStart());
        Assert.True(reader.ReadArrayInitial());
        Assert.Null(reader.ReadInt());
        Assert.True(reader.ReadArrayNext());
        Assert.Null(reader.ReadLong());
        Assert.True(reader.ReadArrayNext());
        Assert.Null(reader.ReadFloat());
        Assert.True(reader.ReadArrayNext());
        Assert.Null(reader.ReadDouble());
        Assert.True(reader.ReadArrayNext());
        Assert.Null(reader.ReadBool());
        Assert.True(reader.ReadArrayNext());
        Assert.Null(reader.ReadString());
        Assert.True(reader.ReadArrayNext());
        Assert.Null(reader.ReadDictionary());
        Assert.True(reader.ReadArrayNext());
        Assert.Null(reader.ReadList());
        Assert.True(reader.ReadArrayNext());
        // ReadObjectStart reports null as false rather than as a null value, and no ReadKey loop
        // may follow it then.
        Assert.False(reader.ReadObjectStart());
        Assert.True(reader.ReadArrayNext());
        Assert.Equal(1, reader.ReadInt());
        Assert.False(reader.ReadArrayNext());
    }

    [Fact]
    public void ReadObject_BuildsPlainValues_LastRepeatedKeyWins()
    {
        var value = new JsonReader("{\"a\":1,\"b\":[true,null,\"x\\n\"],\"c\":{\"d\":2.5},\"a\":3}", 0).ReadObject();
        var dictionary = Assert.IsType<Dictionary<string, object?>>(value);
        // Plain reads give every number as a double, so the later value of the repeated key is 3.0
        // and not the integer 3.
        Assert.Equal(3.0, dictionary["a"]);
        Assert.Equal(new object?[] { true, null, "x\n" }, Assert.IsType<List<object?>>(dictionary["b"]));
        Assert.Equal(2.5, Assert.IsType<Dictionary<string, object?>>(dictionary["c"])["d"]);
        // Four members were written, but the repeated key takes one entry.
        Assert.Equal(3, dictionary.Count);
    }

    /// <summary>
    /// Null is a legal answer to ReadObjectStart, so the message names it beside ObjectBegin.
    /// </summary>
    [Theory]
    [InlineData("[", "ArrayBegin", "Null, ObjectBegin")]
    [InlineData("\"s\"", "String", "Null, ObjectBegin")]
    [InlineData("1", "Number", "Null, ObjectBegin")]
    public void ReadObjectStart_OnOtherToken_NamesBothSets(string json, string actual, string expected)
    {
        var error = Assert.Throws<ParseException>(() => new JsonReader(json, 0).ReadObjectStart());
        Assert.Equal($"Unexpected token '{actual}' expected '{expected}'", error.Message);
    }

    /// <summary>
    /// Neither a plus sign nor a dot can start a number here, so both count as Undefined. Reading
    /// and skipping must agree on the message, and each gets a fresh reader because the first
    /// failure has already moved its own.
    /// </summary>
    [Theory]
    [InlineData("]", "Unexpected token: ArrayEnd")]
    [InlineData("}", "Unexpected token: ObjectEnd")]
    [InlineData(":", "Unexpected token: Colon")]
    [InlineData("+1", "Unexpected token: Undefined")]
    [InlineData(".5", "Unexpected token: Undefined")]
    public void ReadObjectAndIgnoreObject_OnNonValue_FailWithTokenName(string json, string message)
    {
        Assert.Equal(message, Assert.Throws<ParseException>(() => new JsonReader(json, 0).ReadObject()).Message);
        Assert.Equal(message, Assert.Throws<ParseException>(() => new JsonReader(json, 0).IgnoreObject()).Message);
    }

    [Fact]
    public void IgnoreObject_SkipsNestedValue_AndLeavesTheNextMember()
    {
        // The string "}]" inside the skipped value would end the skip too early if brackets were
        // counted without regard to quotes.
        var reader = new JsonReader("{\"skip\":{\"a\":[1,{\"b\":\"}]\"},[]],\"c\":null},\"keep\":7}", 0);
        Assert.True(reader.ReadObjectStart());
        Assert.True(reader.ReadKey()!.Value == "skip");
        reader.IgnoreObject();
        Assert.True(reader.ReadKey()!.Value == "keep");
        Assert.Equal(7, reader.ReadInt());
        Assert.Null(reader.ReadKey());
    }

    [Fact]
    public void Offset_StartsReadingThere()
    {
        // "garbage" is seven characters, so offset 7 is the opening bracket and the invalid text
        // before it is never looked at.
        var reader = new JsonReader("garbage[5]", 7);
        Assert.Equal(new object?[] { 5.0 }, reader.ReadList());
    }

    [Fact]
    public void ParseException_CarriesLocationAndLastToken()
    {
        var error = Assert.Throws<ParseException>(() => new JsonReader("[1,\n2,\nxyz]", 0).ReadList());
        Assert.Equal("Unexpected token: Undefined", error.Message);
        Assert.Equal(1, error.Location.Column);
        Assert.Equal(2, error.Location.Line);
        Assert.Equal("x", error.LastToken);
        Assert.Equal("(1,2) [1, 2, x^yz]", error.Location.ToString());
    }

    /// <summary>
    /// The last value is the number of characters one level adds in front of the next, 1 for a
    /// bracket and 5 for an opening brace with its key and colon.
    /// </summary>
    public static TheoryData<string, Func<int, string>, int> Nestings => new()
    {
        { "arrays", n => new string('[', n) + new string(']', n), 1 },
        { "objects", n => string.Concat(Enumerable.Repeat("{\"a\":", n)) + "1" + new string('}', n), 5 },
    };

    [Theory]
    [MemberData(nameof(Nestings))]
    public void Nesting_512LevelsAreRead_513FailJustAfterTheOpeningBeyondTheLimit(string kind, Func<int, string> nest, int levelWidth)
    {
        Assert.NotNull(new JsonReader(nest(512), 0).ReadObject());
        new JsonReader(nest(512), 0).IgnoreObject();

        foreach (var read in new Action<JsonReader>[] { r => r.ReadObject(), r => r.IgnoreObject() })
        {
            var error = Assert.Throws<ParseException>(() => read(new JsonReader(nest(513), 0)));
            Assert.Equal("Maximum nesting depth of 512 exceeded", error.Message);
            // The 513th opening sits at index 512 * levelWidth and has been consumed when the
            // check fails, hence the + 1: column 513 for arrays and 2561 for objects. Comparing
            // inside Assert.True lets the message name the kind.
            Assert.True((0, 512 * levelWidth + 1) == (error.Location.Line, error.Location.Column), kind + " at " + error.Location);
        }
    }

    private sealed class CollectingReader(string json) : JsonReader(json, 0)
    {
        public List<string> Errors { get; } = [];

        // Returns on purpose: the reader must still not go on.
        protected override void ThrowError(string message) => Errors.Add(message);
    }

    [Fact]
    public void ThrowErrorOverride_IsCalled_AndAReturningOverrideStillStopsTheRead()
    {
        var reader = new CollectingReader("[\"unterminated");
        Assert.Throws<ParseException>(() => reader.ReadList());
        // Exactly one entry shows that the override was called once, although the read still ended
        // in a ParseException.
        Assert.Equal(["Unterminated string"], reader.Errors);
    }

    [Fact]
    public void ReaderUtils_ReadListsAndDictionariesOfRecords()
    {
        var list = JsonReaderUtils.ParseList(new JsonReader("[{\"v\":1},{\"v\":2}]", 0), ReadRecord);
        Assert.Equal([1, 2], list!);
        Assert.Null(JsonReaderUtils.ParseList(new JsonReader("null", 0), ReadRecord));
        Assert.Empty(JsonReaderUtils.ParseList(new JsonReader("[]", 0), ReadRecord)!);

        var map = JsonReaderUtils.ParseDictionary(new JsonReader("{\"a\\u0062\":{\"v\":1},\"c\":{\"v\":2},\"c\":{\"v\":3}}", 0), ReadRecord);
        Assert.Equal(new Dictionary<string, int> { ["ab"] = 1, ["c"] = 3 }, map);
        Assert.Null(JsonReaderUtils.ParseDictionary(new JsonReader(" null", 0), ReadRecord));

        // Reads one record and leaves the reader behind its closing brace, where the calling list
        // or dictionary loop goes on. Members other than "v" must be skipped, or the next ReadKey
        // would meet their value.
        static int ReadRecord(JsonReader reader)
        {
            var value = 0;
            reader.ReadObjectStart();
            while (reader.ReadKey() is { } key)
            {
                if (key == "v") value = reader.ReadInt()!.Value;
                else reader.IgnoreObject();
            }
            return value;
        }
    }
}

/*
 * Pins how already serialized JSON is copied into a JsonFragment, through its constructor,
 * WriteSerialized, PutSerialized and Write. A validated copy drops blanks between tokens, keeps
 * strings and numbers as spelt, and rejects malformed text with an ArgumentException that gives
 * the reason. The copy shares the writer's own state of open groups, due keys and owed commas, so
 * text may continue, open or close groups that ordinary calls then carry on with. Blank text
 * counts as nothing written, except right after a key, where a value is due.
 */
using System.Text;
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class JsonWriterSerializedTests
{
    /// <summary>
    /// Tokens are copied as spelt: 2.5e-3 is not reformatted and an escaped é stays escaped. At the
    /// top level the text need not be a single value, so bare members, "1,2" and empty text all
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\" : [1, 2.5e-3, true] }", "{\"a\":[1,2.5e-3,true]}")]
    [InlineData("{\"k\":\"a\\\\\"}", "{\"k\":\"a\\\\\"}")]
    [InlineData("[null,false,\"\\u00e9\\n\",-0.5E+3,{}]", "[null,false,\"\\u00e9\\n\",-0.5E+3,{}]")]
    [InlineData("\t\r\n 42 ", "42")]
    [InlineData("\"x\":1", "\"x\":1")]
    [InlineData("\"x\":1,\"y\":[]", "\"x\":1,\"y\":[]")]
    [InlineData("", "")]
    [InlineData("1,2", "1,2")]
    [InlineData("[0,-0,0.05,10,100e00,0e-0]", "[0,-0,0.05,10,100e00,0e-0]")]
    public void ValidCopy_DropsBlanks(string text, string expected) => Assert.Equal(expected, new JsonFragment(text).ToString());

    [Theory]
    [InlineData("")]
    [InlineData(" \t\n")]
    public void BlankCopy_MergesNothing_SoNoStrayCommaFollows(string blank)
    {
        // The same blank goes in twice, as initial text and between two members. If either counted
        // as a value, an extra comma would show around "a" or "b".
        var fragment = new JsonFragment(blank);
        fragment.Put("a", 1);
        fragment.WriteSerialized(blank);
        fragment.Put("b", 2);

        Assert.Equal("\"a\":1,\"b\":2", fragment.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \t\r\n")]
    public void BlankPutSerialized_WritesNoMember_SoTheNextKeyKeepsItsPlace(string blank)
    {
        var fragment = new JsonFragment(false);
        fragment.ObjectBegin(2);
        // The key has to be held back as well: once "k" was written with no value after it, the
        // object could not be completed by the next Put.
        fragment.PutSerialized("k", blank);
        fragment.Put("b", 1);
        fragment.ObjectEnd();

        Assert.Equal("{\"b\":1}", fragment.ToString());
    }

    /// <summary>
    /// Every way of handing over nothing, including an unvalidated copy and a sealed fragment.
    /// Skipping validation does not skip the check for a missing value.
    /// </summary>
    public static TheoryData<string, Action<JsonFragment>> BlankAfterKey => new()
    {
        { "string", f => f.WriteSerialized(" \n") },
        { "builder", f => f.WriteSerialized(new StringBuilder("\t"), true) },
        { "unvalidated builder", f => f.WriteSerialized(new StringBuilder(""), false) },
        { "empty fragment", f => f.Write(new JsonFragment(false)) },
        { "fragment of blank text", f => f.Write(new JsonFragment(" ")) },
        { "empty sealed fragment", f => f.Write(new JsonFragment(false).SealedCopy()!) },
    };

    [Theory]
    [MemberData(nameof(BlankAfterKey))]
    public void BlankRightAfterAKey_IsRefused_NeverLeavingTheKeyWithoutAValue(string form, Action<JsonFragment> writeBlank)
    {
        var fragment = new JsonFragment(false);
        fragment.ObjectBegin(1);
        fragment.ObjectKey("k");

        var e = Assert.Throws<ArgumentException>(() => writeBlank(fragment));

        // The form is passed as the assertion's message, so a failure tells which row broke.
        Assert.True(e.Message == "Serialized JSON string ends before an object member's value.", form);
    }

    [Fact]
    public void SpaceJsonDoesNotKnow_IsNotBlank_AndIsRefusedAsACharacter()
    {
        var fragment = new JsonFragment(false);

        // JSON's blanks are space, tab, line feed and carriage return. A no-break space is none of
        // these, although .NET's char.IsWhiteSpace accepts it, so it must not take the blank path
        // that writes no member.
        var e = Assert.Throws<ArgumentException>(() => fragment.PutSerialized("k", "\u00A0"));

        Assert.StartsWith("Unexpected character '\u00A0' in serialized JSON string at index 0.", e.Message);
    }

    /// <summary>
    /// Pairs of malformed text and the exact message. Indexes are zero-based in the given text: in
    /// "[1,]" the bracket at 3 is at fault. An incomplete number is reported where its next digit
    /// was due, which may be one past the end, as with "1e+" at 3. A bad escape is reported at its
    /// backslash, so "\q" inside quotes gives 1. Groups may stay open at the end, but a trailing
    /// comma or a member without its value may not.
    /// </summary>
    public static TheoryData<string, string> Rejected => new()
    {
        { "[1,]", "Serialized JSON string will unexpectedly terminate an array at index 3.  String: [1,]" },
        { "1.2.3", "Serialized json string has an unexpected decimal at index 3.  String: 1.2.3" },
        { "[\"abc", "String unterminated in serialized JSON string.  String: [\"abc" },
        { "1e5e", "Serialized JSON string has a number with multiple exponents at index 3.  String: 1e5e" },
        { "1-2", "Serialized json string has - not at beginning or immediately after exponent at index 1.  String: 1-2" },
        { "[1x]", "Unexpected character x in serialized JSON string at index 2.  String: [1x]" },
        { "\"\\u12zz\"", "Unexpected character z where hex digit expected in serialized JSON string at index 5.  String: \"\\u12zz\"" },
        { "\"\\u12", "Unexpected end of string where hex digit is expected in serialized JSON string at index 2.  String: \"\\u12" },
        { "\"\\q\"", "Unexpected escape sequence \\q in JSON string at index 1.  String: \"\\q\"" },
        { "\"a\u0001\"", "Unescaped control character 1 found in JSON string at index 2.  String: \"a\u0001\"" },
        { "[1]\"s\"", "Unexpected string start in serialized json string at index 3.  String: [1]\"s\"" },
        { "[1 2]", "Unexpected number start 2 in serialized json string at index 3.  String: [1 2]" },
        { "[,1]", "Unexpected comma in serialized JSON string at index 1.  String: [,1]" },
        { "[true:2]", "Unexpected colon not after a string terminator for an object key at index 5.  String: [true:2]" },
        { "[\"a\":2]", "Unexpected colon not after a string terminator for an object key at index 4.  String: [\"a\":2]" },
        { "1 [", "Unexpected array start in serialized JSON string at index 2.  String: 1 [" },
        { "1[", "Unexpected character [ in serialized JSON string at index 1.  String: 1[" },
        { "{}{", "Unexpected object start in serialized JSON string at index 2.  String: {}{" },
        { "]", "Serialized JSON string will unexpectedly terminate an array at index 0.  String: ]" },
        { "{\"a\":}", "Serialized JSON string will unexpectedly terminate an object at index 5.  String: {\"a\":}" },
        { "[tru]", "Unexpected token in serialized JSON string at index 1.  String: [tru]" },
        { "[1,2,", "Ending comma in serialized JSON string.  String: [1,2," },
        { "[x]", "Unexpected character 'x' in serialized JSON string at index 1.  String: [x]" },
        // Mended: each of these used to be copied as text that is not JSON.
        { "[true false]", "Unexpected token in serialized JSON string at index 6.  String: [true false]" },
        { "[null\"x\"]", "Unexpected string start in serialized json string at index 5.  String: [null\"x\"]" },
        { "[1 true]", "Unexpected token in serialized JSON string at index 3.  String: [1 true]" },
        { "{\"a\"}", "Serialized JSON string will unexpectedly terminate an object at index 4.  String: {\"a\"}" },
        { "{\"a\",\"b\":1}", "Unexpected comma in serialized JSON string at index 4.  String: {\"a\",\"b\":1}" },
        { "{1}", "Unexpected number start 1 in serialized json string at index 1.  String: {1}" },
        { "{true}", "Unexpected token in serialized JSON string at index 1.  String: {true}" },
        { "{[]:1}", "Unexpected array start in serialized JSON string at index 1.  String: {[]:1}" },
        { "{\"a\":\"b\":1}", "Unexpected colon not after a string terminator for an object key at index 8.  String: {\"a\":\"b\":1}" },
        { "\"a\":\"b\":1", "Unexpected colon not after a string terminator for an object key at index 7.  String: \"a\":\"b\":1" },
        { "-", "Serialized JSON string has an incomplete number at index 1.  String: -" },
        { "1e", "Serialized JSON string has an incomplete number at index 2.  String: 1e" },
        { "1e+", "Serialized JSON string has an incomplete number at index 3.  String: 1e+" },
        { "[-]", "Serialized JSON string has an incomplete number at index 2.  String: [-]" },
        { "1.", "Serialized JSON string has an incomplete number at index 2.  String: 1." },
        { "-.5", "Serialized JSON string has an incomplete number at index 1.  String: -.5" },
        { "1.e5", "Serialized JSON string has an incomplete number at index 2.  String: 1.e5" },
        { "01", "Serialized JSON string has a number with a leading zero at index 1.  String: 01" },
        { "[-00.5]", "Serialized JSON string has a number with a leading zero at index 3.  String: [-00.5]" },
        { "{\"a\"", "Serialized JSON string ends before an object member's value.  String: {\"a\"" },
        { "{\"a\":", "Serialized JSON string ends before an object member's value.  String: {\"a\":" },
        { "\"a\":", "Serialized JSON string ends before an object member's value.  String: \"a\":" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void MalformedCopy_FailsWithInvalidArgument(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new JsonFragment(text)).Message);

    [Fact]
    public void MembersAsText_MergeIntoAnOpenObject()
    {
        var fragment = new JsonFragment();
        fragment.ObjectBegin(3);
        fragment.Put("a", 1);
        // The writer puts the comma before "x" and remembers that a member was just completed, so
        // the following Put adds its own comma.
        fragment.WriteSerialized("\"x\":1, \"y\" : {\"z\":[]}");
        fragment.Put("b", 2);
        fragment.ObjectEnd();
        Assert.Equal("{\"a\":1,\"x\":1,\"y\":{\"z\":[]},\"b\":2}", fragment.ToString());
        // Reading the result back shows that the merged text parses as one object.
        Assert.NotNull(new JsonReader(fragment.ToString(), 0).ReadDictionary());
    }

    /// <summary>
    /// Directly inside an object the text has to start with a key or close the object. A complete
    /// object, a number and an array are all values, so each is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("1")]
    [InlineData("[]")]
    public void WhereAKeyIsDue_AValueIsRejected(string text)
    {
        var fragment = new JsonFragment();
        fragment.ObjectBegin(1);
        Assert.Throws<ArgumentException>(() => fragment.WriteSerialized(text));
    }

    [Fact]
    public void PutSerialized_TakesExactlyOneValue_AndCanCloseTheCallersObject()
    {
        var fragment = new JsonFragment();
        fragment.ObjectBegin(2);
        fragment.PutSerialized("v", "[1, {\"k\": null}]");
        // This text supplies the last member and also closes the object opened by ObjectBegin, so
        // no ObjectEnd call follows.
        fragment.WriteSerialized("\"w\":2}");
        Assert.Equal("{\"v\":[1,{\"k\":null}],\"w\":2}", fragment.ToString());

        var empty = new JsonFragment();
        empty.ObjectBegin(0);
        // Nothing has been written in this object, so no comma is owed and a bare closing brace
        // fits.
        empty.WriteSerialized("}");
        Assert.Equal("{}", empty.ToString());

        // After a member the writer owes a comma, so a bare "}" would leave "{...,}".
        var afterMember = new JsonFragment();
        afterMember.ObjectBegin(1);
        afterMember.Put("a", 1);
        Assert.Throws<ArgumentException>(() => afterMember.WriteSerialized("}"));

        var another = new JsonFragment();
        another.ObjectBegin(1);
        // The value 1 is fine alone; the comma and second string after it make the call fail,
        // because PutSerialized fills a single member.
        Assert.Throws<ArgumentException>(() => another.PutSerialized("v", "1,\"extra\""));
    }

    [Fact]
    public void OpenGroupsInText_StayOpenForTheCaller()
    {
        var fragment = new JsonFragment();
        // The text leaves an object and an array open. Both are tracked as if opened by calls, so
        // ArrayEnd closes the array from the text, and Put then finds itself back in the object
        // and adds the comma.
        fragment.WriteSerialized("{\"a\":[1");
        fragment.ArrayEnd();
        fragment.Put("b", true);
        fragment.ObjectEnd();
        Assert.Equal("{\"a\":[1],\"b\":true}", fragment.ToString());
    }

    [Fact]
    public void SerializedCopy_GetsPrettyLineBreaks()
    {
        // Line breaks and tabs come from the writer for each copied token, so compact text gets
        // the layout that separate calls would give.
        Assert.Equal("{\n\t\"a\":[\n\t\t1,\n\t\t2\n\t]\n}", new JsonFragment("{\"a\":[1,2]}", prettyPrint: true).ToString());
    }

    [Fact]
    public void StringBuilderCopy_ValidatesOrCopiesRaw()
    {
        var validated = new JsonFragment();
        validated.WriteSerialized(new StringBuilder("[1, 2]"), validate: true);
        Assert.Equal("[1,2]", validated.ToString());

        Assert.Throws<ArgumentException>(() => new JsonFragment().WriteSerialized(new StringBuilder("[1,]"), validate: true));

        var raw = new JsonFragment();
        // Without validation the builder's characters go through untouched, keeping the blank that
        // the validated copy dropped and accepting text that is not JSON.
        raw.WriteSerialized(new StringBuilder("[1, not json"), validate: false);
        Assert.Equal("[1, not json", raw.ToString());
    }

    [Fact]
    public void AbsentInitialText_IsEmpty() => Assert.Equal("", new JsonFragment((string?)null).ToString());
}

/*
 * Checks how JSON Patch documents are read into operation objects and written back.
 * JsonPatchOperationUtil.Parse takes the text of a whole list, JsonPatchOperation.Parse one
 * operation from a reader, and ToJson exists for both a list and a single operation. Faults in the
 * content of an operation give a FormatException, broken JSON syntax gives the reader's
 * ParseException, and an operation that can't be written gives an InvalidOperationException.
 */
using Wevra.Core.JsonUtil;

namespace Wevra.Tests.Core.Json;

public class JsonPatchTests
{
    [Fact]
    public void Parse_ReadsMembersInAnyOrder()
    {
        // The path comes before the op here, so it has to be kept until the op tells which class
        // to create.
        var operation = Assert.IsType<JsonPatchOperationRemove>(Assert.Single(JsonPatchOperationUtil.Parse("[{\"path\":\"/a\",\"op\":\"remove\"}]")!));
        Assert.Equal("/a", operation.Path);
    }

    /// <summary>
    /// Add with a capital is refused, so the op names are matched by case. An empty op gives the
    /// same message as a missing one.
    /// </summary>
    [Theory]
    [InlineData("Add")]
    [InlineData("")]
    [InlineData("delete")]
    public void Parse_OfAnUnknownOp_FailsNamingIt(string op)
    {
        var e = Assert.Throws<FormatException>(() => JsonPatchOperationUtil.Parse("[{\"op\":\"" + op + "\",\"path\":\"/a\",\"value\":1}]"));
        Assert.Equal("Unexpected operation type: " + op, e.Message);
    }

    [Fact]
    public void Parse_WithoutAnOp_Fails()
    {
        Assert.Equal("Unexpected operation type: ", Assert.Throws<FormatException>(() => JsonPatchOperationUtil.Parse("[{\"path\":\"/a\"}]")).Message);
    }

    [Theory]
    [InlineData("{\"op\":null,\"path\":\"/a\"}")]
    [InlineData("{\"op\":\"remove\",\"path\":null}")]
    public void Parse_ANullOpOrPath_Fails(string operation)
    {
        // A null op or path is reported as a FormatException, although the JSON itself is well
        // formed.
        Assert.Throws<FormatException>(() => JsonPatchOperation.Parse(new JsonReader(operation, 0)));
    }

    [Fact]
    public void Parse_OneOperation_ReSerializesTheValue_AndSkipsOtherMembers()
    {
        // The unknown member follows the value and holds a boolean; it must be passed over without
        // ending the parse or changing the value.
        var add = Assert.IsType<JsonPatchOperationAdd>(
            JsonPatchOperation.Parse(new JsonReader("{\"op\":\"add\",\"path\":\"/a\",\"value\":{\"k\":[1,2]},\"extra\":true}", 0)));
        Assert.Equal("/a", add.Path);
        Assert.Equal("{\"k\":[1,2]}", add.Value!.ToString());
    }

    [Fact]
    public void Parse_ValueTexts_AreTheCodecsOutput()
    {
        var replace = Assert.IsType<JsonPatchOperationReplace>(Assert.Single(JsonPatchOperationUtil.Parse("[{\"op\":\"replace\",\"path\":\"/p\",\"value\":\"caf\u00e9\"}]")!));
        // The text differs from the input, where the letter stood unescaped: the value is read and
        // serialized again, not copied.
        Assert.Equal("\"caf\\u00e9\"", replace.Value!.ToString());
        var test = Assert.IsType<JsonPatchOperationTest>(JsonPatchOperation.Parse(new JsonReader("{\"op\":\"test\",\"path\":\"/p\",\"value\":null}", 0)));
        // A JSON null gives a null Value, not a fragment with the text null.
        Assert.Null(test.Value);
    }

    [Fact]
    public void Parse_CopyAndMove_KeepFrom_AndNullFromIsAbsent()
    {
        var operations = JsonPatchOperationUtil.Parse("[{\"op\":\"copy\",\"from\":\"/a\",\"path\":\"/b\"},{\"op\":\"move\",\"from\":null,\"path\":\"/c\"},null]")!;
        Assert.Equal("/a", Assert.IsType<JsonPatchOperationCopy>(operations[0]).From);
        Assert.Null(Assert.IsType<JsonPatchOperationMove>(operations[1]).From);
        // A null entry keeps its place in the list, so callers can meet null elements and the
        // indexes still match the document.
        Assert.Null(operations[2]);
    }

    /// <summary>
    /// The text null gives no list at all, while an empty array gives a list with no entries.
    /// </summary>
    [Theory]
    [InlineData("null", null)]
    [InlineData("[]", 0)]
    public void Parse_OfNullOrAnEmptyArray(string text, int? count)
    {
        Assert.Equal(count, JsonPatchOperationUtil.Parse(text)?.Count);
    }

    [Fact]
    public void Parse_SyntaxErrorsOfTheReader_PassThrough()
    {
        // The closing bracket is missing. The reader's exception reaches the caller as it is, so
        // code that catches only FormatException will not see it.
        Assert.Throws<ParseException>(() => JsonPatchOperationUtil.Parse("[{\"op\":\"remove\",\"path\":\"/a\""));
    }

    [Fact]
    public void ToJson_WritesTheDocument_InListOrder()
    {
        var operations = new List<JsonPatchOperation>
        {
            new JsonPatchOperationRemove("/x"),
            new JsonPatchOperationTest("/y", new JsonFragment("\"v\"")),
        };
        Assert.Equal("[{\"op\":\"remove\",\"path\":\"/x\"},{\"op\":\"test\",\"path\":\"/y\",\"value\":\"v\"}]", operations.ToJson().ToString());
    }

    [Fact]
    public void ToJson_WritesEachOperationsMembersInItsOrder()
    {
        // The member order is part of the output: op, then from if the operation has one, then
        // path, then value. A null from is still written, as null.
        Assert.Equal("{\"op\":\"replace\",\"path\":\"/a\",\"value\":1}", new JsonPatchOperationReplace("/a", new JsonFragment("1")).ToJson().ToString());
        Assert.Equal("{\"op\":\"copy\",\"from\":\"/a\",\"path\":\"/b\"}", new JsonPatchOperationCopy("/a", "/b").ToJson().ToString());
        Assert.Equal("{\"op\":\"move\",\"from\":null,\"path\":\"/b\"}", new JsonPatchOperationMove(null, "/b").ToJson().ToString());
        Assert.Equal("{\"op\":\"add\",\"path\":\"/a\",\"value\":[true]}", new JsonPatchOperationAdd("/a", new JsonFragment("[true]")).ToJson().ToString());
    }

    [Fact]
    public void ToJson_OfAnAbsentList_IsNull_AndAnAbsentValueOrEntryFails()
    {
        // An absent list is written as null, but an absent value or a null entry throws. A list
        // parsed from a text with a null entry therefore can't be written back.
        Assert.Equal("null", ((IList<JsonPatchOperation>?)null).ToJson().ToString());
        Assert.Throws<InvalidOperationException>(() => new JsonPatchOperationAdd("/a", null).ToJson());
        Assert.Throws<InvalidOperationException>(() => new List<JsonPatchOperation?> { null }.ToJson());
    }

    [Fact]
    public void ADocument_RoundTripsThroughItsText()
    {
        // The text comes back unchanged only because it already has the writer's member order and
        // no spaces.
        const string text = "[{\"op\":\"add\",\"path\":\"/a/0\",\"value\":{\"n\":2.5}},{\"op\":\"move\",\"from\":\"/b\",\"path\":\"/c\"}]";
        Assert.Equal(text, JsonPatchOperationUtil.Parse(text).ToJson().ToString());
    }
}

/*
 * Exercises StorageService, built on the client and settings of the inherited Scope, from the
 * outgoing request to the parsed result. Tests of reply handling script an answer with AnswerEntry
 * or Answer and then check the error, message or blob that comes out. Tests of requests compare
 * the path and body, and the refusal tests check that nothing was sent at all. One long test
 * scripts nothing and carries the cas tokens returned by earlier calls into later ones, so its
 * order matters.
 */
using System.Text.Json;
using LocalBackend;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Storage;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Storage;

public sealed class StorageServiceTests : PlayerServiceTest
{
    private static readonly Pid Five = new(5);
    /// <summary>
    /// The blob most scripted replies describe. Its player and name have to match the keys in those
    /// replies, since results are looked up by BlobId.
    /// </summary>
    private static readonly BlobId Save5 = new(Five, "save");

    private readonly StorageService _service;

    public StorageServiceTests()
    {
        _service = new StorageService(Scope.Client, Scope.Settings);
    }

    /// <summary>
    /// Builds the nesting the replies share: blob name, then player, then entry, as in
    /// {"data":{"save":{"5":ENTRY}}}. The name and the entry are pasted in unescaped, so the entry
    /// must already be valid JSON and the name must need no escaping.
    /// </summary>
    private static string Reply(string name, Pid player, string entryJson) =>
        "{\"data\":{\"" + name + "\":{\"" + player + "\":" + entryJson + "}}}";

    /// <summary>
    /// The status argument is the HTTP status only. The entry carries its own "status_code", and
    /// the two can disagree, which one test below uses on purpose.
    /// </summary>
    private void AnswerEntry(string entryJson, int status = 200) => Answer(ScriptedAnswer.Text(status, Reply("save", Five, entryJson)));

    /// <summary>
    /// Attribute arguments cannot hold delegates, so the theory passes an operation name and this
    /// turns it into a call. The differing result types are returned as their common
    /// Result&lt;StorageError&gt;, which is enough to read the error. An unlisted name throws, so a
    /// misspelt row fails instead of testing something else.
    /// </summary>
    private Result<StorageError> RunSingle(string operation) => operation switch
    {
        "CreateBlob" => Run(_service.CreateBlob(Save5, BlobType.Regular, "v", null)),
        "CreateIncrementBlob" => Run(_service.CreateIncrementBlob(Save5, BlobType.Increment, 1, null)),
        "DeleteBlob" => Run(_service.DeleteBlob(Save5, BlobType.Regular, null)),
        "GetBlob" => Run(_service.GetBlob(Save5, BlobType.Regular, null)),
        "GetBlobCas" => Run(_service.GetBlobCas(Save5, BlobType.Regular)),
        "SaveBlob" => Run(_service.SaveBlob(Save5, "v", null, false, null, true)),
        "AppendToBlob" => Run(_service.AppendToBlob(Save5, "v", null)),
        "IncrementBlob" => Run(_service.IncrementBlob(Save5, BlobType.Increment, 1, true, null, true)),
        _ => throw new ArgumentException(operation),
    };

    /// <summary>
    /// A recognised reason gives the same error whichever operation receives it. For an
    /// unrecognised one the operation decides: the two creates give AlreadyExists, the delete gives
    /// DoesNotExist, and the others stay Unknown. In the last row the "deleteWithCas" detail
    /// outranks the reason: "No data." alone means DoesNotExist, but with "Incorrect CAS" beside it
    /// the result is CasMismatch.
    /// </summary>
    [Theory]
    [InlineData("SaveBlob", """{"reason":"Post save.Cannot create.Data present."}""", StorageError.CasMismatch)]
    [InlineData("CreateBlob", """{"reason":"Post save.Cannot create.Data present."}""", StorageError.CasMismatch)]
    [InlineData("CreateBlob", """{"reason":"something else"}""", StorageError.AlreadyExists)]
    [InlineData("CreateIncrementBlob", """{"reason":"something else"}""", StorageError.AlreadyExists)]
    [InlineData("DeleteBlob", """{"reason":"something else"}""", StorageError.DoesNotExist)]
    [InlineData("GetBlob", """{"reason":"something else"}""", StorageError.Unknown)]
    [InlineData("GetBlobCas", null, StorageError.Unknown)]
    [InlineData("SaveBlob", """{"reason":"something else"}""", StorageError.Unknown)]
    [InlineData("AppendToBlob", """{"reason":"something else"}""", StorageError.Unknown)]
    [InlineData("IncrementBlob", """{"reason":"Negative value is not allowed."}""", StorageError.NegativeInitialValue)]
    [InlineData("GetBlob", """{"reason":"No data."}""", StorageError.DoesNotExist)]
    [InlineData("CreateBlob", """{"reason":"No data.","deleteWithCas":"Incorrect CAS"}""", StorageError.CasMismatch)]
    public void FailedEntry_GivesItsError_UnknownBecomingTheOperationsDefault(string operation, string? errorData, StorageError expected)
    {
        // A null row leaves "error_data" out altogether. In the $$ literal only double braces
        // interpolate, so the single ones remain JSON.
        AnswerEntry(errorData is null ? """{"status_code":"0.0"}""" : $$"""{"status_code":"0.0","error_data":{{errorData}}}""");

        var result = RunSingle(operation);

        Assert.Equal(expected, result.ErrorValue);
        // The server's reason is passed on word for word as the message, and without one the
        // message is the name of the final error. A row with error data must therefore include a
        // "reason", or GetProperty throws.
        var reason = errorData is null ? null : JsonDocument.Parse(errorData).RootElement.GetProperty("reason").GetString();
        Assert.Equal(reason ?? expected.ToString(), result.ErrorInfo!.Message);
    }

    [Fact]
    public void FailedMultiEntry_StaysUnknown_WhileTheOtherEntriesSucceed()
    {
        // Player 5 fails with a reason that is not recognised while player 6 succeeds. The failure
        // is held in the entry for player 5 and does not spread to the overall result, so callers
        // have to check each entry as well.
        Answer(ScriptedAnswer.Json("""{"data":{"save":{"5":{"status_code":"0.0","error_data":{"reason":"x"}},"6":{"status_code":"1.0","data":{"cas":3,"blob":"b"}}}}}"""));

        var result = Run(_service.GetBlobs([Five, new Pid(6)], "save", false, false));

        Assert.True(result.IsSuccessful);
        Assert.Equal(StorageError.Unknown, result.Blobs![Save5].ErrorValue);
        Assert.Equal(("b", 3L), (result.Blobs[new BlobId(new Pid(6), "save")].Blob!.Blob, result.Blobs[new BlobId(new Pid(6), "save")].Blob!.Cas.ToLong()));
    }

    [Fact]
    public void MultiReply_WithARepeatedKey_KeepsTheLastEntry()
    {
        // The player key "5" appears twice in the same object. The later entry, with cas 2,
        // replaces the earlier one, and asking for the player twice still yields a single result.
        Answer(ScriptedAnswer.Json("""{"data":{"save":{"5":{"status_code":"1.0","data":{"cas":1,"blob":"first"}},"5":{"status_code":"1.0","data":{"cas":2,"blob":"last"}}}}}"""));

        var result = Run(_service.GetBlobs([Five, Five], "save", false, false));

        Assert.Equal(("last", 2L), (result.Blobs![Save5].Blob!.Blob, result.Blobs[Save5].Blob!.Cas.ToLong()));
        Assert.Single(result.Blobs);
    }

    [Fact]
    public void ConditionalRead_OfAnUnchangedBlob_KeepsTheCallersCopy_AndAPlainReadNeedsData()
    {
        // Status "1.1" arrives without data. Because the read sent token 42 as if-cas-differ, that
        // counts as success: the result repeats token 42 with IsBlobChanged false, and the caller
        // goes on using the text it already holds.
        AnswerEntry("""{"status_code":"1.1"}""");
        var unchanged = Run(_service.GetBlob(Save5, BlobType.Regular, new Cas(42)));
        Assert.Equal("GET /storage/v1/app/app-42/blob/save/user/5?if-cas-differ=42", LastCall);
        AnswerEntry("""{"status_code":"1.1"}""");
        // The same reply to a read that sent no token has no earlier copy to stand for, so the
        // absent data is reported as a deserialization error with its exception attached.
        var plain = Run(_service.GetBlob(Save5, BlobType.Regular, null));

        Assert.Equal(("", 42L, false), (unchanged.Blob!.Blob, unchanged.Blob.Cas.ToLong(), unchanged.Blob.IsBlobChanged));
        Assert.Equal(StorageError.InternalError, plain.ErrorValue);
        Assert.Equal("Could not deserialize standard storage response.", plain.ErrorInfo!.Message);
        Assert.NotNull(plain.ErrorInfo.Exception);
    }

    [Fact]
    public void HttpFailure_WhoseBodyIsAStorageReplyWithAGoodEntry_StillSucceeds_AndAnotherBodyIsNotJson()
    {
        // The body decides here, not the HTTP status: a 500 whose entry says "1.0" is read as a
        // success with cas 9. Only when the body cannot be parsed, as with the 502 below, does the
        // call fail.
        AnswerEntry("""{"status_code":"1.0","data":{"cas":9}}""", 500);
        var read = Run(_service.SaveBlob(Save5, "v", null, false, null, true));
        Answer(ScriptedAnswer.Text(502, "<html>"));
        var failed = Run(_service.SaveBlob(Save5, "v", null, false, null, true));

        Assert.Equal(9, read.Cas.ToLong());
        Assert.Equal((StorageError.InternalError, "Response data was not JSON."), (failed.ErrorValue, failed.ErrorInfo!.Message));
    }

    [Fact]
    public void SaveBlob_SendsTheTokenAsText_AndTtlZero_InOrder()
    {
        // The first save passes null for token and ttl, the second passes both. The ttl falls back
        // to 0, the token travels as quoted text such as "7", and create-on-null is also text
        // rather than a JSON boolean.
        Run(_service.SaveBlob(Save5, "v", null, true, null, false));
        var untokened = LastBody.GetProperty("payload");
        // Taken now because the second save replaces LastCall. The payload element above was
        // likewise read before that save.
        var call = LastCall;
        Run(_service.SaveBlob(Save5, "v", new Cas(7), false, 30, true));
        var tokened = LastBody.GetProperty("payload");

        Assert.Equal("PUT /storage/v1/app/app-42/privateBlob/save/user/5", call);
        // Raw text is compared, so the order of the members is part of what is checked; reordering
        // them in the service breaks this test.
        Assert.Equal("""{"create-on-null":"false","ttl":0,"value":"v","cas":""}""", untokened.GetRawText());
        Assert.Equal("""{"create-on-null":"true","ttl":30,"value":"v","cas":"7"}""", tokened.GetRawText());
    }

    /// <summary>
    /// Each row holds an operation name, the expected method and path, and the expected body, where
    /// null means the body is not compared. The name picks an arm of the switch in the test below.
    /// A new row needs its own arm, because a name without one runs the last arm, GetIncrementBlobs
    /// by ids.
    /// </summary>
    public static TheoryData<string, string, string?> Calls => new()
    {
        { "DeleteBlob", "DELETE /storage/v1/app/app-42/blob/a%20b%2Fc/user/5?cas=7", null },
        { "GetBlobCas", "GET /storage/v1/app/app-42/appendBlob/a%20b%2Fc/user/5?cas-only=1", null },
        { "CreateIncrementBlob", "POST /storage/v1/app/app-42/incBlob/a%20b%2Fc/user/5", """{"payload":{"ttl":0,"value":0}}""" },
        { "IncrementBlob", "PUT /storage/v1/app/app-42/incBlob/a%20b%2Fc/user/5", """{"payload":{"create-on-null":"true","ttl":0,"return-blob":"false","value":2}}""" },
        { "AppendToBlob", "PUT /storage/v1/app/app-42/appendBlob/a%20b%2Fc/user/5", """{"payload":{"ttl":0,"value":"t"}}""" },
        { "GetBlobsByIds", "POST /storage/v1/app/app-42/appendBlobs/users/get?delete-on-get=true", """{"payload":{"ids":["5","6"],"blob-names":["a b/c","x"]}}""" },
        { "GetBlobsCasByIds", "POST /storage/v1/app/app-42/blobs/users/get?cas-only=1", """{"payload":{"ids":["5"],"blob-names":["a b/c"]}}""" },
        { "GetBlobsByName", "POST /storage/v1/app/app-42/blob/a%20b%2Fc/users/get?delete-on-get=true", """{"payload":{"ids":["5","6"]}}""" },
        { "GetBlobsCasByName", "POST /storage/v1/app/app-42/appendBlob/a%20b%2Fc/users/get?cas-only=1", """{"payload":{"ids":["5","6"]}}""" },
        { "AppendToBlobs", "POST /storage/v1/app/app-42/appendBlob/a%20b%2Fc/users/put?delete-on-get=false", """{"payload":{"values":["t"],"ids":["5","6"]}}""" },
        { "AppendManyToBlobs", "POST /storage/v1/app/app-42/appendBlob/a%20b%2Fc/users/put?delete-on-get=true", """{"payload":{"values":["t","u"],"ids":["5"]}}""" },
        { "IncrementBlobs", "POST /storage/v1/app/app-42/incBlob/a%20b%2Fc/users/put?delete-on-get=false&cas-only=false", """{"payload":{"ids":["5","6"],"values":[1],"return-blob":"true"}}""" },
        { "GetIncrementBlobs", "POST /storage/v1/app/app-42/incBlob/a%20b%2Fc/users/get?delete-on-get=false&cas-only=false", """{"payload":{"ids":["5","6"]}}""" },
        { "GetIncrementBlobsByIds", "POST /storage/v1/app/app-42/incBlobs/users/get?delete-on-get=false&cas-only=false", """{"payload":{"ids":["5"],"blob-names":["a b/c"]}}""" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Requests_GoToTheirPaths_WithTheNameEncoded_AndTheirBodies(string operation, string expectedCall, string? expectedBody)
    {
        // Contains a space and a slash so that encoding shows. In paths it must appear as
        // a%20b%2Fc, while in the "blob-names" bodies it stays as written.
        const string name = "a b/c";
        var id = new BlobId(Five, name);
        Pid[] two = [Five, new Pid(6)];
        // Arguments are chosen to show how they map to the request. Blob ids are split into
        // separate "ids" and "blob-names" lists, a single appended text becomes a one-element
        // "values" list, and null increments are sent as [1] even for two players.
        // CreateIncrementBlob with PrivateIncrement and IncrementBlob with Regular both go to
        // incBlob, so the type passed does not select that path.
        Task task = operation switch
        {
            "DeleteBlob" => _service.DeleteBlob(id, BlobType.Regular, new Cas(7)),
            "GetBlobCas" => _service.GetBlobCas(id, BlobType.Append),
            "CreateIncrementBlob" => _service.CreateIncrementBlob(id, BlobType.PrivateIncrement, 0, null),
            "IncrementBlob" => _service.IncrementBlob(id, BlobType.Regular, 2, false, null, true),
            "AppendToBlob" => _service.AppendToBlob(id, "t", null),
            "GetBlobsByIds" => _service.GetBlobs([id, new BlobId(new Pid(6), "x")], true, true),
            "GetBlobsCasByIds" => _service.GetBlobsCas([id], false),
            "GetBlobsByName" => _service.GetBlobs(two, name, false, true),
            "GetBlobsCasByName" => _service.GetBlobsCas(two, name, true),
            "AppendToBlobs" => _service.AppendToBlobs(name, two, "t", false),
            "AppendManyToBlobs" => _service.AppendToBlobs(name, [Five], ["t", "u"], true),
            "IncrementBlobs" => _service.IncrementBlobs(two, name, null),
            "GetIncrementBlobs" => _service.GetIncrementBlobs(two, name),
            _ => _service.GetIncrementBlobs([id]),
        };
        // The arms return tasks with different result types, so the variable is a plain Task and
        // is stepped to completion here. The result is not inspected; only the request matters.
        Scope.StepUntil(() => task.IsCompleted);

        Assert.Equal(expectedCall, LastCall);
        if (expectedBody is not null) Assert.Equal(expectedBody, Scope.Server.LastRequest!.BodyText);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    public void NamesThatAreNoPathSegment_AreRefused_BeforeSending(string? name)
    {
        var single = Run(_service.SaveBlob(new BlobId(Five, name!), "v", null, false, null, true));
        var multi = Run(_service.GetBlobs([Five], name!, false, false));
        var increments = Run(_service.IncrementBlobs([Five], name!, null));

        // The array type is spelled out because the three results are of different types and share
        // only this base.
        Assert.All(new Result<StorageError>[] { single, multi, increments }, r => Assert.Equal(StorageError.InternalError, r.ErrorValue));
        Assert.Contains("blobName must be a path segment", single.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(0, RequestCount);
        // Three calls leave three precondition lines, so each refusal is logged as well as
        // returned.
        Assert.Equal(3, PreconditionLines.Count());
    }

    [Fact]
    public void Checks_RefuseBeforeSending()
    {
        var negative = Run(_service.CreateIncrementBlob(Save5, BlobType.Increment, -1, null));
        // Three increments for two players is one too many.
        var tooMany = Run(_service.IncrementBlobs([Five, new Pid(6)], "n", [1, 2, 3]));
        var noPids = Run(_service.GetIncrementBlobs(null!, "n"));
        // The cast selects the overload taking one text; a bare null would not say whether the
        // text or the list version is meant.
        var noText = Run(_service.AppendToBlobs("n", [Five], (string)null!, false));
        // Cleared only after the other checks have run, so none of their refusals can come from a
        // missing session. The call that follows is otherwise valid and differs from the previous
        // one only in having a text.
        Scope.Client.SetSession(null);
        var noSession = Run(_service.AppendToBlobs("n", [Five], "t", false));

        Assert.Equal(StorageError.NegativeInitialValue, negative.ErrorValue);
        Assert.Equal((StorageError.InternalError, "increments parameter cannot be longer than pids parameter"), (tooMany.ErrorValue, tooMany.ErrorInfo!.Message));
        Assert.Equal("Pids parameter can not be null", noPids.ErrorInfo!.Message);
        Assert.Contains("blobData", noText.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Contains("No user session set for service calls.", noSession.ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(0, RequestCount);
    }

    [Fact]
    public void MultiReply_MissingARequestedPlayer_FailsWhole()
    {
        // Player 6 was requested but has no entry. Unlike an entry that reports an error, an
        // absent one fails the entire result and leaves Blobs null, even though player 5 was
        // answered properly.
        Answer(ScriptedAnswer.Json("""{"data":{"save":{"5":{"status_code":"1.0","data":{"cas":1,"blob":"b"}}}}}"""));
        var missing = Run(_service.GetBlobs([Five, new Pid(6)], "save", false, false));
        // A 503 with an empty "data" object also lacks the requested player, but its message
        // speaks of the communication rather than of unreadable data.
        Answer(ScriptedAnswer.Text(503, """{"data":{}}"""));
        var dropped = Run(_service.GetBlobsCas([Five], "save", false));

        Assert.Equal((StorageError.InternalError, "Could not read data from multi blob get operation."), (missing.ErrorValue, missing.ErrorInfo!.Message));
        Assert.Null(missing.Blobs);
        Assert.Equal("Error communicating with service.", dropped.ErrorInfo!.Message);
    }

    [Fact]
    public void Blobs_LiveOnTheBackend_WithTheirTokens()
    {
        var id = new BlobId(Player, "progress");
        var created = Run(_service.CreateBlob(id, BlobType.Regular, "level 1", null));
        var again = Run(_service.CreateBlob(id, BlobType.Regular, "level 1", null));
        // Uses the token from the create and receives a new one. From here created.Cas is
        // outdated, which the stale save and the wrong delete depend on, while saved.Cas is the
        // current token.
        var saved = Run(_service.SaveBlob(id, "level 2", created.Cas, false, null, false));
        var stale = Run(_service.SaveBlob(id, "level 3", created.Cas, false, null, false));
        var read = Run(_service.GetBlob(id, BlobType.Regular, null));
        var unchanged = Run(_service.GetBlob(id, BlobType.Regular, saved.Cas));
        // "ab" and "c" are appended to a log that did not exist before, so the new length is 2 + 1
        // = 3.
        var appended = Run(_service.AppendToBlobs("log", [Player], ["ab", "c"], false));
        // The counter has no earlier value, so adding 2 gives 2, and the read on the next line
        // confirms that it was stored.
        var counted = Run(_service.IncrementBlobs([Player], "wins", [2]));
        var counters = Run(_service.GetIncrementBlobs([Player], "wins"));
        // Must run before the proper delete: the blob still exists, so the error is CasMismatch
        // and not DoesNotExist.
        var wrongDelete = Run(_service.DeleteBlob(id, BlobType.Regular, created.Cas));
        var deleted = Run(_service.DeleteBlob(id, BlobType.Regular, saved.Cas));
        var gone = Run(_service.GetBlobs([id], false, false));

        Assert.True(created.IsSuccessful);
        Assert.Equal(StorageError.AlreadyExists, again.ErrorValue);
        Assert.NotEqual(created.Cas, saved.Cas);
        Assert.Equal(StorageError.CasMismatch, stale.ErrorValue);
        Assert.Equal(("level 2", saved.Cas, true), (read.Blob!.Blob, read.Blob.Cas, read.Blob.IsBlobChanged));
        Assert.False(unchanged.Blob!.IsBlobChanged);
        Assert.Equal(3, appended.Appends![new BlobId(Player, "log")].NewLength);
        Assert.Equal(2, counted.Blobs![new BlobId(Player, "wins")].NewValue);
        Assert.Equal(2, counters.Blobs![new BlobId(Player, "wins")].NewValue);
        Assert.Equal(StorageError.CasMismatch, wrongDelete.ErrorValue);
        Assert.True(deleted.IsSuccessful);
        // A multi read of a deleted blob still returns an entry for it, and the entry carries the
        // error.
        Assert.Equal(StorageError.DoesNotExist, gone.Blobs![id].ErrorValue);
    }

    [Fact]
    public void AppendTraceLines_MaskTheBlobText()
    {
        // Masking keeps the last four characters and puts a star for each one before them. This
        // text has 16 characters, giving 12 stars and "1234"; the two 15-character texts below
        // give 11 stars each and are joined by a comma.
        Run(_service.AppendToBlobs("n", [Five], "secret-text-1234", false));
        Run(_service.AppendToBlobs("n", [Five], ["hidden-one-abcd", "hidden-two-wxyz"], false));

        Assert.Contains("Append to blobs called, blobData = ************1234", Capture.Messages);
        Assert.Contains("Append to blobs called, blobData = ***********abcd, ***********wxyz", Capture.Messages);
        // Looks through all captured messages, so the plain text may not turn up in any other line
        // either.
        Assert.DoesNotContain(Capture.Messages, m => m.Contains("secret", StringComparison.Ordinal) || m.Contains("hidden", StringComparison.Ordinal));
    }
}

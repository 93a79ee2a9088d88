/*
 * Covers how TrackServiceJson groups calls and events into batches, stamps them with a uuid and
 * index, and turns the reply into a result per item or a failure of the whole call. A scripted
 * client takes the place of the network: it keeps the posted bodies and returns whatever Answer
 * gives, by default a reply without batch results. Stamps are written back onto the objects passed
 * in, so tests inspect both the posted JSON and those objects. Inputs refused before sending are
 * recognised by an empty list of posts.
 */
using System.Text.Json;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>"/track/logBatch" and "/track/events": grouping, stamping, the whole-call failures and the logBatch reply table.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackServiceJsonBatchTests : TrackingTest
{
    private readonly ScriptedTrackClient _client = new();
    private readonly TrackServiceJson _service;

    public TrackServiceJsonBatchTests()
    {
        _service = new TrackServiceJson(_client, new FixedLoadIdProvider(), new TrackHooks(), null);
        // Without "batchResults" the reply reports no failures, so tests that only look at the
        // request get a successful call unless they replace this answer.
        _client.Answer = (_, _) => ScriptedTrackClient.Body("{\"batches\":1}");
    }

    [Fact]
    public void LogBatch_UnstampedCallsShareTheRequestUuid_AStampedOneKeepsItsOwn()
    {
        // The first three have no stamp and should be numbered 0, 1 and 2 under one new uuid. The
        // fourth brings its own uuid and index 7, so it must land in a separate batch unchanged.
        var calls = new[] { Call("a"), Call("b"), Call("c"), Call("d", "X", 7) };

        _ = TrackTasks.Done(_service.LogBatch(calls));

        var batches = Batches(Assert.Single(_client.Posts).Body);
        Assert.Equal(2, batches.Count);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", batches[0].Uuid);
        Assert.Equal(new[] { 0, 1, 2 }, batches[0].Indexes);
        Assert.Equal("X", batches[1].Uuid);
        Assert.Equal(new[] { 7 }, batches[1].Indexes);
        // The generated uuid is also stored on the call object, so sending the same object again
        // would carry the same stamp.
        Assert.Equal(batches[0].Uuid, calls[2].BatchUuid);
    }

    [Fact]
    public void LogBatch_UuidsABA_GiveTwoBatchesInFirstSeenOrder_AndANegativeIndexIsKept()
    {
        var negative = Call("b");
        negative.BatchUuid = "B";
        negative.BatchIndex = -1;

        _ = TrackTasks.Done(_service.LogBatch(new[] { Call("a1", "A", 0), negative, Call("a2", "A", 1) }));

        var batches = Batches(Assert.Single(_client.Posts).Body);
        // Batches follow the first appearance of their uuid, so the later "A" call joins the first
        // batch instead of opening a third. The index -1 is sent as it stands, because for calls a
        // uuid alone counts as a stamp.
        Assert.Equal(new[] { ("A", "0,1"), ("B", "-1") }, batches.Select(b => (b.Uuid, string.Join(",", b.Indexes))));
        Assert.Equal(("B", -1), (negative.BatchUuid, negative.BatchIndex));
    }

    [Fact]
    public void LogEvents_EventWithAUuidButANegativeIndex_IsRestamped()
    {
        var trackEvent = new TrackEvent("e", "1", "{\"k\":1}", false);
        trackEvent.BatchUuidAndIndex("old", -3);

        _ = TrackTasks.Done(_service.LogEvents(new[] { trackEvent }));

        // Events differ from calls here: a negative index makes the stamp invalid, so "old" with
        // -3 is replaced by a new uuid and index 0.
        Assert.NotEqual("old", trackEvent.BatchUuid);
        Assert.Equal(0, trackEvent.BatchIndex);
        Assert.DoesNotContain("\"old\"", Assert.Single(_client.Posts).Body);
    }

    [Fact]
    public void LogEvents_HeartbeatCall_GetsTheSendTimeAsPhylum()
    {
        var call = Call("beat");
        call.Tag = TrackCallTag.HeartbeatStat;

        _ = TrackTasks.Done(_service.LogEvents(new[] { new TrackEvent(call) }));

        using var document = JsonDocument.Parse(Assert.Single(_client.Posts).Body);
        var record = document.RootElement.GetProperty("batches")[0].GetProperty("records")[0];
        Assert.Equal(NowSeconds, record.GetProperty("phylum").GetInt64());
    }

    /// <summary>
    /// A batch without an entry succeeds, but an entry lacking httpCode is a failure. In the third
    /// row httpCode 200 leaves call 0 successful, while the bare record for index 1 fails that call
    /// with code 0. The last row shows that null and 7 in the list are skipped and the entry after
    /// them still counts.
    /// </summary>
    public static TheoryData<string, bool[], int[]> BatchReplies => new()
    {
        // reply (batch uuid "U"), success per call, error codes
        { "{\"batches\":1}", [true, true], [0, 0] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200}]}", [true, true], [0, 0] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[{\"index\":1}]}]}", [true, false], [0, 0] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":500,\"errorCode\":3}]}", [false, false], [3, 3] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"errorCode\":4}]}", [false, false], [4, 4] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\"}]}", [false, false], [0, 0] },
        { "{\"batches\":1,\"batchResults\":[null,7,{\"batchUuid\":\"U\",\"httpCode\":500}]}", [false, false], [0, 0] },
    };

    [Theory]
    [MemberData(nameof(BatchReplies))]
    public void LogBatch_BatchAndRecordCodes_DecidePerCallResults(string reply, bool[] success, int[] codes)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        // The calls carry uuid "U" with indexes 0 and 1 so that the fixed reply texts can refer to
        // them; a generated uuid could not be written in advance.
        var result = TrackTasks.Done(_service.LogBatch(new[] { Call("a", "U", 0), Call("b", "U", 1) }));

        Assert.True(result.IsSuccessful);
        var results = result.SuccessValue.CallResults;
        Assert.Equal(success, results.Select(r => r.IsSuccessful));
        for (var i = 0; i < 2; i++)
        {
            // Codes are compared only for failed calls, so the zeros beside successes in the table
            // have no effect.
            if (!success[i]) Assert.Equal((LogBatchCallError)codes[i], results[i].ErrorValue);
        }
    }

    /// <summary>
    /// The three replies fail at different depths: a root that is no object, a batch uuid listed
    /// twice, and a record without an index. The expected text tells which step gave up.
    /// </summary>
    [Theory]
    [InlineData("[1]", "Unable to parse logEvents response json. Null content")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\"},{\"batchUuid\":\"U\"}]}",
        "Unable to parse logEvents response json. Parsing 'batchResults[]' key failed. ")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[{}]}]}",
        "Unable to parse logEvents batch response json. Parsing 'records[]' key failed. ")]
    public void LogEvents_UnreadableReply_SaysWhereTheParseFailed(string reply, string where)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        var result = TrackTasks.Done(_service.LogEvents(new[] { new TrackEvent("e", "1", "{}", false) }));

        var inner = result.ErrorInfo!.InnerError!;
        Assert.Equal("Unexpected response.", inner.Message);
        Assert.Contains(where, inner.Exception!.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The call is unstamped and gets a new uuid, so an answer for "U" matches nothing that was
    /// sent. In the last row "U" is just as unknown, but the repeated index 1 stops the parse
    /// before that is checked. The first row lacks "batches" and only the general failure is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData("{\"batchResults\":[]}", null)]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200}]}", "It answers batch U, which the request did not carry")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[{\"index\":1},{\"index\":1}]}]}",
        "Unable to parse logBatch batch response json. Parsing 'records[]' key failed. ")]
    public void LogBatch_UnreadableReply_FailsNotRetryable_KeepingTheStamps(string reply, string? where)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);
        var call = Call("a");

        var result = TrackTasks.Done(_service.LogBatch(new[] { call }));

        Assert.Equal(("Failed to extract response", false), (result.ErrorInfo!.Message, result.ErrorValue.IsRetryable));
        // A hyphenated uuid has 36 characters. The stamp stays on the call although the reply
        // could not be read.
        Assert.Equal(36, call.BatchUuid!.Length);
        if (where is not null) Assert.Contains(where, result.ErrorInfo.InnerError!.Exception!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LogEvents_ElementOfAnotherType_RefusesTheWholeCallAndSendsNothing()
    {
        var first = new TrackEvent("e", "1", "{}", false);

        var result = TrackTasks.Done(_service.LogEvents(new TrackEventBase[] { first, new OtherEvent() }));

        // One element of the wrong type refuses the whole list, including the valid event before
        // it, so callers never get a partly sent batch.
        Assert.Equal(("Precondition failed", false), (result.ErrorInfo!.Message, result.ErrorValue.IsRetryable));
        Assert.True(CheckFailed("tEvent is TrackEvent"));
        Assert.Equal(0, first.BatchIndex);
        Assert.Empty(_client.Posts);
    }

    [Fact]
    public void LogBatch_ElementThatIsNoJsonCall_FailsWithTheExceptionAttached()
    {
        var result = TrackTasks.Done(_service.LogBatch(new TrackCallBase[] { Call("a"), new OtherCall() }));

        // For calls the wrong type surfaces as an exception, which the service catches, logs at
        // error level and returns as a failure that is not retryable, so the awaiting caller sees
        // no throw.
        Assert.Equal("Exception has been thrown in TrackServiceJson.", result.ErrorInfo!.Message);
        Assert.NotNull(result.ErrorInfo.Exception);
        Assert.False(result.ErrorValue.IsRetryable);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(_client.Posts);
    }

    [Theory]
    [InlineData("batch")]
    [InlineData("events")]
    public void WithoutSession_StandardPropertiesFail_NothingIsSent(string operation)
    {
        _client.CurrentSession = null;

        var message = operation == "batch"
            ? TrackTasks.Done(_service.LogBatch(new[] { Call("a") })).ErrorInfo!.Message
            : TrackTasks.Done(_service.LogEvents(new[] { new TrackEvent("e", "1", "{}", false) })).ErrorInfo!.Message;

        // Standard properties come from the session, so its absence stops both operations before
        // anything is posted.
        Assert.Equal("Failed to write standard properties to service request", message);
        Assert.Empty(_client.Posts);
    }

    [Theory]
    [InlineData("batch", "trackCalls")]
    [InlineData("events", "trackEvents")]
    public void AbsentList_FailsNotRetryableWithThePreconditionNamed(string operation, string check)
    {
        // Each branch calls the service twice, once for the message and once for the retry flag,
        // which is harmless because a null list is refused again in the same way.
        var (message, retryable) = operation == "batch"
            ? (TrackTasks.Done(_service.LogBatch(null)).ErrorInfo!.Message, TrackTasks.Done(_service.LogBatch(null)).ErrorValue.IsRetryable)
            : (TrackTasks.Done(_service.LogEvents(null)).ErrorInfo!.Message, TrackTasks.Done(_service.LogEvents(null)).ErrorValue.IsRetryable);

        Assert.Equal(("Precondition failed", false), (message, retryable));
        Assert.True(CheckFailed(check));
    }

    [Fact]
    public void LogEvent_TransportFailure_GivesTheUnknownErrorWithTheTransportsAsInner()
    {
        var failure = ScriptedTrackClient.Failure(true);
        _client.Answer = (_, _) => failure;

        var result = TrackTasks.Done(_service.LogEvent(new TrackEvent("e", "1", "{}", false)));

        Assert.Same(TrackEventError.UnknownTrackEventError, result.ErrorValue);
        // The transport's error sits two levels down: LogEvent wraps the failure of the whole
        // call, and that in turn wraps what the client returned. Keeping one failure object lets
        // the test compare by reference.
        Assert.Same(failure.ErrorInfo, result.ErrorInfo!.InnerError!.InnerError);
    }

    [Fact]
    public void LogEvent_AbsentEvent_GivesTheSharedUnknownError()
    {
        var result = TrackTasks.Done(_service.LogEvent(null));

        Assert.Same(TrackEventError.UnknownTrackEventError, result.ErrorValue);
        Assert.Equal(("unknown error", -1, false), (result.ErrorValue.ErrorMsg, result.ErrorValue.ErrorCode, result.ErrorValue.EventHasBeenLogged));
        Assert.Empty(_client.Posts);
    }

    /// <summary>
    /// A null uuid picks the constructor without a stamp, and index is then ignored. The fragment
    /// holds a bare property without braces, such as "counter":"a".
    /// </summary>
    private static JsonTrackCall Call(string counter, string? uuid = null, int index = 0) =>
        uuid is null
            ? new JsonTrackCall(new JsonFragment("\"counter\":\"" + counter + "\""), "count", TrackCallTag.None)
            : new JsonTrackCall(new JsonFragment("\"counter\":\"" + counter + "\""), "count", uuid, index, TrackCallTag.None);

    private static List<(string Uuid, int[] Indexes)> Batches(string body)
    {
        // The lists are filled before returning because the JSON elements cannot be read once the
        // document is disposed; a lazy query would throw in the caller.
        using var document = JsonDocument.Parse(body);
        return document.RootElement.GetProperty("batches").EnumerateArray()
            .Select(b => (b.GetProperty("batchUuid").GetString()!, b.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("index").GetInt32()).ToArray()))
            .ToList();
    }

    /// <summary>
    /// Derives from the common base but is no JsonTrackCall, which is what makes LogBatch throw
    /// internally.
    /// </summary>
    private sealed class OtherCall : TrackCallBase
    {
        public override string SerializeData() => "";
    }

    /// <summary>
    /// Passes the compiler as a TrackEventBase yet fails the "tEvent is TrackEvent" check at run
    /// time.
    /// </summary>
    private sealed class OtherEvent : TrackEventBase
    {
        public override string SerializeData() => "";
    }
}

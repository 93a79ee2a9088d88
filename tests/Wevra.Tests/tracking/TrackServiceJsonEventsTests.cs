/*
 * Covers the way from events to one post of batches and from the reply back to a result per event.
 * On sending, the service groups events by batch uuid and stamps those that have no place yet. On
 * return, a transport failure or an unreadable reply fails the whole call, while batch and record
 * codes fail single events inside a successful call. Tests that script codes either place their
 * events in batch "U" beforehand or cut the generated uuid out of the posted body. LogBatch is
 * checked for the same mapping from record index to call.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel, which matters for tests that share
/// process-wide state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackServiceJsonEventsTests : TrackingTest
{
    private readonly ScriptedTrackClient _client = new();
    private readonly TrackServiceJson _service;

    public TrackServiceJsonEventsTests()
    {
        _service = new TrackServiceJson(_client, new FixedLoadIdProvider(), new TrackHooks(), null);
    }

    /// <summary>
    /// Event a has no place and c has a blank uuid with index -1, so both go into one new batch at
    /// indexes 0 and 1, although b stands between them. Event b keeps uuid-B and index 7. The new
    /// batch comes first because a was seen first.
    /// </summary>
    [Fact]
    public void LogEvents_GroupsByUuidInFirstSeenOrder_AndStampsUnplacedEvents()
    {
        var a = Event("a");
        var b = Event("b");
        b.BatchUuidAndIndex("uuid-B", 7);
        var c = Event("c", "");
        // The count matches the two batches sent, and there are no batchResults; the events then
        // count as successful.
        _client.Answer = (_, _) => ScriptedTrackClient.Body("{\"batches\":2}");

        var result = TrackTasks.Done(_service.LogEvents(new TrackEventBase[] { a, b, c }));

        Assert.True(result.IsSuccessful);
        Assert.All(result.SuccessValue.EventResults, r => Assert.True(r.IsSuccessful));
        Assert.Equal(a.BatchUuid, c.BatchUuid);
        Assert.Equal((0, 1), (a.BatchIndex, c.BatchIndex));
        // 36 is the length of a uuid written with hyphens. The later tests cut the uuid from the
        // body by the same length.
        Assert.Equal(36, a.BatchUuid!.Length);
        var body = Assert.Single(_client.Posts).Body;
        // Only the start is compared, as more members follow the batches. The record name is
        // "a.1.0.0" with a version and plain "c" without one.
        Assert.StartsWith("{\"batches\":[{\"batchUuid\":\"" + a.BatchUuid + "\",\"records\":[{\"k\":1,\"wtrackEvent\":\"a.1.0.0\",\"index\":0}," +
            "{\"k\":1,\"wtrackEvent\":\"c\",\"index\":1}]},{\"batchUuid\":\"uuid-B\",\"records\":[{\"k\":1,\"wtrackEvent\":\"b.1.0.0\",\"index\":7}]}]",
            body);
    }

    /// <summary>
    /// With no data members in front, wtrackEvent must open the record without a leading comma, or
    /// the JSON would be invalid.
    /// </summary>
    [Fact]
    public void LogEvents_EventWithEmptyData_WritesAValidRecord()
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Body("{\"batches\":1}");

        _ = TrackTasks.Done(_service.LogEvents(new TrackEventBase[] { new TrackEvent("e", "1", "{}", false) }));

        Assert.Contains("\"records\":[{\"wtrackEvent\":\"e.1\",\"index\":0}]", Assert.Single(_client.Posts).Body);
    }

    /// <summary>
    /// The events sit at indexes 0 and 1 of batch U. A 200 or a missing batch code means success,
    /// and a 500 gives both events the batch's error 3. Records count under 200 but not under 207,
    /// so the 400 in the second row changes nothing. In the last row both records fail, yet the one
    /// with 202 is marked as logged. A code of 0 only fills the place of a success.
    /// </summary>
    public static TheoryData<string, bool[], int[], bool[]> Replies => new()
    {
        // reply (batch uuid "U"), success per event, error codes, logged flags
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200}]}", [true, true], [0, 0], [false, false] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":207,\"records\":[{\"index\":0,\"httpCode\":400}]}]}", [true, true], [0, 0], [false, false] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":500,\"errorCode\":3}]}", [false, false], [3, 3], [false, false] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\"}]}", [true, true], [0, 0], [false, false] },
        { "{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[{\"index\":0,\"httpCode\":202,\"errorCode\":9},{\"index\":1,\"httpCode\":400,\"errorCode\":8}]}]}", [false, false], [9, 8], [true, false] },
    };

    /// <summary>
    /// A reply must speak only of what was sent. One unknown batch spoils it even next to a valid
    /// one, and so does a record index outside 0 and 1, such as -1 or 2. The call then fails as a
    /// whole, with no per-event results.
    /// </summary>
    [Theory]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"other\",\"httpCode\":500}]}", "batch other")]
    [InlineData("{\"batches\":2,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200},{\"batchUuid\":\"other\",\"httpCode\":200}]}", "batch other")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[{\"index\":-1,\"httpCode\":500}]}]}", "record -1 of batch U")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[{\"index\":1,\"httpCode\":400},{\"index\":2,\"httpCode\":400}]}]}", "record 2 of batch U")]
    public void LogEvents_ReplyNamingWhatTheRequestDidNotCarry_AnswersAnotherRequest_Unreadable(string reply, string named)
    {
        var events = new[] { Event("a"), Event("b") };
        events[0].BatchUuidAndIndex("U", 0);
        events[1].BatchUuidAndIndex("U", 1);
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        var result = TrackTasks.Done(_service.LogEvents(events));

        Assert.Equal(("Failed to extract response", false), (result.ErrorInfo!.Message, result.ErrorValue.IsRetryable));
        // The outer message is the general one; the batch or record at fault is named only in the
        // exception of the inner error.
        Assert.Contains(named + ", which the request did not carry", result.ErrorInfo.InnerError!.Exception!.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void LogEvents_BatchAndRecordCodes_DecidePerEventResults(string reply, bool[] success, int[] codes, bool[] logged)
    {
        var events = new[] { Event("a"), Event("b") };
        events[0].BatchUuidAndIndex("U", 0);
        events[1].BatchUuidAndIndex("U", 1);
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        var result = TrackTasks.Done(_service.LogEvents(events));

        // The call succeeds even when both events were rejected, so callers have to look at
        // EventResults as well.
        Assert.True(result.IsSuccessful);
        var results = result.SuccessValue.EventResults;
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(success[i], results[i].IsSuccessful);
            // The error value is compared only for failed events.
            if (success[i]) continue;
            Assert.Equal(codes[i], results[i].ErrorValue.ErrorCode);
            Assert.Equal(logged[i], results[i].ErrorValue.EventHasBeenLogged);
        }
    }

    /// <summary>
    /// The rows are a reply that is no object, one without the batches count, a batch listed twice,
    /// a record listed twice and a batch without its uuid.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"batchResults\":[]}")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\"},{\"batchUuid\":\"U\"}]}")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"U\",\"httpCode\":200,\"records\":[{\"index\":0},{\"index\":0}]}]}")]
    [InlineData("{\"batches\":1,\"batchResults\":[{\"httpCode\":200}]}")]
    public void LogEvents_UnreadableReply_FailsTheWholeCallNotRetryable(string reply)
    {
        var trackEvent = Event("a");
        _client.Answer = (_, _) => ScriptedTrackClient.Body(reply);

        var result = TrackTasks.Done(_service.LogEvents(new[] { trackEvent }));

        Assert.False(result.IsSuccessful);
        Assert.False(result.ErrorValue.IsRetryable);
        Assert.Equal("Failed to extract response", result.ErrorInfo!.Message);
        Assert.Equal("Unexpected response.", result.ErrorInfo.InnerError!.Message);
        // The event was stamped before sending, and the failure doesn't take that back: it keeps
        // index 0.
        Assert.Equal(0, trackEvent.BatchIndex);
    }

    /// <summary>
    /// The message equals the one for an unreadable reply, so a caller can tell by the retry flag,
    /// not by the text, whether to send again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LogEvents_TransportFailure_KeepsTheTransportsRetryability(bool retryable)
    {
        _client.Answer = (_, _) => ScriptedTrackClient.Failure(retryable);

        var result = TrackTasks.Done(_service.LogEvents(new[] { Event("a") }));

        Assert.Equal(retryable, result.ErrorValue.IsRetryable);
        Assert.Equal("Failed to extract response", result.ErrorInfo!.Message);
    }

    [Fact]
    public void LogEvent_RejectedRecord_GivesThatRecordsError()
    {
        _client.Answer = (_, body) =>
        {
            // The uuid is generated during the call, so the reply can only be built from the
            // posted body: the 36 characters after the first batchUuid label.
            var uuid = body.Split("\"batchUuid\":\"")[1][..36];
            return ScriptedTrackClient.Body("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"" + uuid +
                "\",\"httpCode\":200,\"records\":[{\"index\":0,\"httpCode\":400,\"errorCode\":17,\"errorMsg\":\"bad\"}]}]}");
        };

        // The single-event form has no list of results; the error of record 0 becomes the error of
        // the call.
        var result = TrackTasks.Done(_service.LogEvent(Event("a")));

        Assert.Equal(17, result.ErrorValue.ErrorCode);
        Assert.Equal("bad", result.ErrorValue.ErrorMsg);
    }

    /// <summary>
    /// The record has no httpCode, and its errorCode alone makes it fail. Index 1 leads back to the
    /// second call, and the calls the reply doesn't mention succeed.
    /// </summary>
    [Fact]
    public void LogBatch_RecordOfA200Batch_FailsWithItsCode_OthersSucceed()
    {
        var factory = _service.GetTrackCallFactory();
        var calls = new[] { factory.CreateCountTrack("a")!, factory.CreateCountTrack("b")!, factory.CreateCountTrack("c")! };
        _client.Answer = (_, body) =>
        {
            var uuid = body.Split("\"batchUuid\":\"")[1][..36];
            return ScriptedTrackClient.Body("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"" + uuid +
                "\",\"httpCode\":200,\"records\":[{\"index\":1,\"errorCode\":17,\"errorMsg\":\"no\"}]}]}");
        };

        var result = TrackTasks.Done(_service.LogBatch(calls));

        var results = result.SuccessValue.CallResults;
        Assert.True(results[0].IsSuccessful);
        // The server's number is carried over as the enum value, so the expected 17 is cast the
        // same way.
        Assert.Equal((LogBatchCallError)17, results[1].ErrorValue);
        Assert.True(results[2].IsSuccessful);
    }

    /// <summary>
    /// An empty version selects the path through a JsonTrackCall, which gives an event whose name
    /// has no version suffix.
    /// </summary>
    private static TrackEvent Event(string name, string version = "1.0.0") =>
        version.Length == 0 ? WithoutVersion(name) : new TrackEvent(name, version, "{\"k\":1}", false);

    private static TrackEvent WithoutVersion(string name)
    {
        var call = new JsonTrackCall(new Wevra.Core.JsonUtil.JsonFragment("\"k\":1"), name, TrackCallTag.None);
        var e = new TrackEvent(call);
        // Sets a blank place on purpose, so that the grouping test can show that it is treated as
        // no place and gets replaced.
        e.BatchUuidAndIndex("", -1);
        return e;
    }
}

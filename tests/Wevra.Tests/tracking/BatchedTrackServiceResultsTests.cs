/*
 * Checks what the batched track service tells its callers and which events remain on disk after
 * drops, retries and restarts. Tests about answers call an operation, unwrap the finished task
 * with TrackTasks.Done and compare messages and causes. Tests about the disk dispose or restart
 * the rig's service and then read its remaining lines or its next post. Disposal comes before the
 * lines are read, so that the files have their final content.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>The batched service's answers to callers, and what its disk queue keeps across drops and restarts.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BatchedTrackServiceResultsTests : TrackingTest
{
    /// <summary>
    /// Each collection operation runs twice: true disposes the service first, false leaves it
    /// running. Outcome passes null in both cases, so the true rows also show that disposal is
    /// judged before the missing argument.
    /// </summary>
    public static TheoryData<string, bool> CollectionCases => new()
    {
        { "multi", true }, { "multiCount", true }, { "batch", true }, { "event", true }, { "events", true },
        { "multi", false }, { "multiCount", false }, { "batch", false }, { "event", false }, { "events", false },
    };

    [Theory]
    [MemberData(nameof(CollectionCases))]
    public void CollectionOperations_DisposedOrAbsent_AnswerTheirOwnShapes(string operation, bool disposed)
    {
        using var rig = new BatchedRig();
        if (disposed) rig.Service.Dispose();

        var (message, inner, cause) = Outcome(rig.Service, operation);

        // The number is compared as an int because calls and events use different cause enums; 6
        // must mean disposed and 7 a failed precondition in both.
        var expectedCause = disposed ? 6 : 7;
        // The multi operations carry the cause on the error itself. The others wrap it in an outer
        // error, whose text lacks the "is" that the inner one has.
        if (operation.StartsWith("multi", StringComparison.Ordinal))
        {
            Assert.Equal(disposed ? "BatchedTrackService is disposed" : "Precondition failed", message);
        }
        else
        {
            Assert.Equal(disposed ? "BatchedTrackService disposed" : "Precondition failed", message);
            Assert.Equal(disposed ? "BatchedTrackService is disposed" : "Precondition failed", inner);
        }

        Assert.Equal(expectedCause, cause);
        Assert.Empty(rig.EventPosts());
    }

    [Fact]
    public void CollectionOperations_CountEveryElementASuccess_EvenOnesRefusedInTheQueue()
    {
        using var rig = new BatchedRig();
        var factory = rig.Service.GetTrackCallFactory();

        // OtherCall is a TrackCallBase but not a JsonTrackCall, so the queue refuses it with a
        // failed check. The caller still reads success for both elements: results tell that a call
        // was handed over, not that it was queued.
        var multi = TrackTasks.Done(rig.Service.LogMulti(new TrackCallBase[] { factory.CreateCountTrack("a")!, new OtherCall() }));
        var batch = TrackTasks.Done(rig.Service.LogBatch(new TrackCallBase[] { factory.CreateCountTrack("b")!, new OtherCall() }));
        rig.Heart.Pump();

        Assert.Equal(new[] { true, true }, multi.CallResults);
        Assert.Equal(2, batch.SuccessValue.CallResults.Count(r => r.IsSuccessful));
        Assert.True(CheckFailed("call is JsonTrackCall"));
        // Both operations feed the same queue, so "a" and "b" leave in one post, in the order they
        // were logged, without the refused calls.
        Assert.Equal(new object?[] { "a", "b" }, Assert.Single(rig.EventPosts()).Select(r => r["counter"]));
    }

    [Fact]
    public void FactoryRefusal_AnswersPreconditionFailed_AndQueuesNothing()
    {
        using var rig = new BatchedRig();

        // A null counter gives no call to queue, so the answer has to come from the operation
        // itself; the heartbeat then proves that nothing was left behind to send.
        var result = TrackTasks.Done(rig.Service.LogCount(null!));
        rig.Heart.Pump();

        Assert.Equal((TrackCallDroppedCause.PreconditionFailed, "Precondition failed"),
            ((TrackCallDroppedCause)((ErrorInfo<TrackCallDroppedCause>)result.ErrorInfo!).Error, result.ErrorInfo.Message));
        Assert.Empty(rig.EventPosts());
    }

    [Fact]
    public void LogMessage_WithoutPlayerIdOrSession_IsRefusedOnceReady()
    {
        using var rig = new BatchedRig();
        // With no session there is no player id to fall back on when the argument is null, which
        // is what makes the message unacceptable.
        rig.Client.CurrentSession = null;

        var result = TrackTasks.Done(rig.Service.LogMessage(null, "channel"));
        rig.Net.IsOnline = true;
        rig.Heart.Pump();

        Assert.Equal("Precondition failed", result.ErrorInfo!.Message);
        Assert.Empty(rig.Client.Posts);
        rig.Service.Dispose();
        // Both the normal and the high priority files are read, as a refused message must not be
        // stored in either and come back at the next start.
        Assert.Empty(rig.DiskLines(false).Concat(rig.DiskLines(true)));
    }

    [Fact]
    public void OnAfterSent_CarriesTheCallsOfTheFinishedHighBatch()
    {
        using var rig = new BatchedRig();
        TrackBatchEventArgs? sent = null;
        rig.Service.OnAfterSent += (_, e) => sent = e;
        rig.Service.LogMilestone("m", "v");

        rig.Heart.Pump();

        Assert.NotNull(sent);
        Assert.True(sent!.IsHighPriority);
        Assert.Equal("milestone", Assert.Single(sent.TrackCalls!).TrackType);
        // The batch held a call and no events, so the event list is expected to be present and
        // empty, not null.
        Assert.Empty(sent.TrackEvents!);
    }

    [Fact]
    public void Constructor_MissingCollaborators_AreLoggedAndEveryOperationAnswersDisposed()
    {
        // The constructor must not throw on missing collaborators. It reports each by name as a
        // failed check, and the object then answers like a disposed one, so a caller gets a result
        // and no exception.
        var service = new BatchedTrackService(null, null, null, null, null, null, null, null, null, null, null);

        var result = TrackTasks.Done(service.LogCount("coins"));

        foreach (var name in new[] { "trackService", "serviceClient", "netStatus", "heartBeat", "batchedTrackSettings", "normalPriorityStorage",
                     "highPriorityStorage", "appLoadIdProvider", "trackHooks", "mainThreadDispatcher" })
        {
            Assert.True(CheckFailed(name), name);
        }

        Assert.Equal("BatchedTrackService is disposed", result.ErrorInfo!.Message);
        // Disposing a service that was never set up has to go through without an exception too.
        service.Dispose();
    }

    [Fact]
    public void OverflowDrops_AreFinished_SoNoLineOfThemOutlivesTheBatch()
    {
        // With room for 3, logging c0 to c4 pushes out the two oldest, c0 and c1. Staying offline
        // keeps all five from being sent before the overflow happens.
        using var rig = new BatchedRig(() => BatchedRig.Settings(normalQueue: 3));
        rig.Net.IsOnline = false;
        for (var i = 0; i < 5; i++) rig.Service.LogCount("c" + i);
        rig.Net.IsOnline = true;

        rig.Heart.Pump();
        rig.Service.Dispose();

        Assert.Equal(2, rig.Dropped.Count(d => d.Cause == TrackCallDroppedCause.QueueSizeExceeded));
        Assert.Equal(new object?[] { "c2", "c3", "c4" }, Assert.Single(rig.EventPosts()).Select(r => r["counter"]));
        // Had the two dropped events not been marked finished, their lines would be kept when the
        // batch ends and be sent at the next start.
        Assert.Empty(rig.DiskLines(false));
    }

    [Fact]
    public void ReloadedEvents_AreWrittenAgain_SoASecondRestartStillFindsThem()
    {
        using var rig = new BatchedRig();
        rig.Net.IsOnline = false;
        rig.Service.LogCount("a");
        rig.Service.LogCount("b");

        rig.Restart(2);
        // The second restart is the point of the test: if the first one read the lines without
        // storing them again, nothing would be left to load here.
        rig.Restart(2);
        rig.Net.IsOnline = true;
        rig.Tick();

        Assert.Equal(new object?[] { "a", "b" }, Assert.Single(rig.EventPosts()).Select(r => r["counter"]));
    }

    [Fact]
    public void HighBatchBeingRetried_KeepsItsLineOnDisk()
    {
        using var rig = new BatchedRig();
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Failure(true);
        rig.Service.LogMilestone("m", "v");

        rig.Heart.Pump();
        rig.Tick();
        rig.Service.Dispose();

        // The heartbeat makes the first attempt and the tick the second. A high priority batch has
        // tries left at that point, so nothing is dropped and its line must outlive the service.
        Assert.Equal(2, rig.EventPosts().Count);
        Assert.Empty(rig.Dropped);
        Assert.Single(rig.DiskLines(true));
    }

    /// <summary>
    /// The first two lines are in the event form, the last two in the plain call form. Each
    /// fragment breaks differently once put between braces: {"a":1},{"b":2} closes early and makes
    /// two objects, the next leaves an array open, then an object left open, then a doubled comma.
    /// One such fragment let through would spoil the JSON of the whole post.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"e\",\"eventVersion\":\"1\",\"isHPEvent\":false,\"trackEvent\":\"\\\"a\\\":1},{\\\"b\\\":2\"},|v2")]
    [InlineData("{\"eventName\":\"e\",\"eventVersion\":\"1\",\"isHPEvent\":false,\"trackEvent\":\"\\\"a\\\":[1,\"},|v2")]
    [InlineData("\"counter\":{\"x\":1,count")]
    [InlineData("\"counter\":\"x\",,\"y\":1,count")]
    public void Restart_DamagedLineOfAnyForm_IsSkipped_TheGoodOneSent(string damaged)
    {
        Capture.OnlyThread = null;
        using var rig = new BatchedRig();
        // The first service is stopped before the file is written, so the lines are read by the
        // restarted one and are not touched by the first one's closing work.
        rig.Service.Dispose();
        var dir = Path.Combine(rig.Folder, "trackCallsNormal", "trackCalls");
        Directory.CreateDirectory(dir);
        // In this form the text after the last comma is the track type, here "count", and what
        // precedes it is the fragment without its braces.
        File.WriteAllLines(Path.Combine(dir, "TrackCalls3.txt"), new[] { damaged, "\"counter\":\"good\",count" });

        rig.Restart(1);
        rig.Heart.Pump();

        var post = Assert.Single(rig.EventPosts());
        Assert.Equal("good", Assert.Single(post)["counter"]);
    }

    /// <summary>
    /// Runs the named operation with null and brings the differing result types into one shape:
    /// outer message, inner message or null, and the cause as a number. An unknown name falls to
    /// the default and runs LogEvents.
    /// </summary>
    private static (string? Message, string? Inner, int Cause) Outcome(BatchedTrackService service, string operation)
    {
        switch (operation)
        {
            case "multi":
            case "multiCount":
            {
                var r = TrackTasks.Done(operation == "multi" ? service.LogMulti(null) : service.LogMultiCount(null));
                return (r.ErrorInfo!.Message, null, (int)((ErrorInfo<TrackCallDroppedCause>)r.ErrorInfo).Error);
            }

            case "batch":
            {
                var r = TrackTasks.Done(service.LogBatch(null));
                Assert.False(r.ErrorValue.IsRetryable);
                return (r.ErrorInfo!.Message, r.ErrorInfo.InnerError!.Message, (int)((ErrorInfo<TrackCallDroppedCause>)r.ErrorInfo.InnerError).Error);
            }

            case "event":
            {
                var r = TrackTasks.Done(service.LogEvent(null));
                // Checks for the same instance, so callers may compare this error by reference.
                Assert.Same(TrackEventError.UnknownTrackEventError, r.ErrorValue);
                return (r.ErrorInfo!.Message, r.ErrorInfo.InnerError!.Message, (int)((ErrorInfo<TrackEventDroppedCause>)r.ErrorInfo.InnerError).Error);
            }

            default:
            {
                var r = TrackTasks.Done(service.LogEvents(null));
                Assert.False(r.ErrorValue.IsRetryable);
                return (r.ErrorInfo!.Message, r.ErrorInfo.InnerError!.Message, (int)((ErrorInfo<TrackEventDroppedCause>)r.ErrorInfo.InnerError).Error);
            }
        }
    }

    /// <summary>
    /// A call type the queue does not accept; it exists to be refused next to a good one.
    /// </summary>
    private sealed class OtherCall : TrackCallBase
    {
        public override string SerializeData() => "";
    }
}

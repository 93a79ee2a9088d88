/*
 * Checks the batched track service from queueing to sending, failure, storage and restart. A
 * BatchedRig supplies a scripted client, a network switch, a movable clock and a heartbeat; a test
 * logs calls, pumps the heartbeat or ticks, then looks at the posts, the drops, the flush results
 * and the lines on disk. Normal and high priority events have separate queues and files and differ
 * in how failures are retried. Client answers can be given at once or held, which lets a test
 * place the answer before, during or after disposal.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// In these tests counts go through the normal queue and milestones through the high priority one,
/// so the logging method used decides which rules apply.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BatchedTrackServiceTests : TrackingTest
{
    [Fact]
    public void Queueing_StampsUuidGroupsOf100Normal_And50High()
    {
        using var rig = new BatchedRig();
        for (var i = 0; i < 150; i++) rig.Service.LogCount("c" + i);
        for (var i = 0; i < 60; i++) rig.Service.LogMilestone("m", "v" + i);

        rig.Heart.Pump();

        var posts = rig.EventPosts();
        Assert.Equal(2, posts.Count);
        // Records are grouped by type and batch uuid. The highest index is one less than the
        // group's size, as numbering starts at 0 in each: 150 counts give 100 (up to 99) and 50
        // (up to 49), and 60 milestones give 50 and 10.
        var groups = posts.SelectMany(p => p).GroupBy(r => (string)r["wtrackEvent"]! + "/" + r["batchUuid"])
            .Select(g => (g.Key.Split('/')[0], g.Count(), g.Max(r => (long)r["index"]!))).OrderBy(g => g.Item1).ThenByDescending(g => g.Item2).ToList();
        Assert.Equal(new[] { ("count", 100, 99L), ("count", 50, 49L), ("milestone", 50, 49L), ("milestone", 10, 9L) }, groups);
        Assert.All(posts.SelectMany(p => p), r => Assert.Equal("41", r["appLoadId"]));
    }

    [Fact]
    public void Offline_NothingIsSentAndTheLineStays_ThenTheFirstOnlineAttemptSends()
    {
        using var rig = new BatchedRig();
        rig.Net.IsOnline = false;
        rig.Service.LogCount("coins");

        rig.Heart.Pump();
        rig.Tick();

        Assert.Empty(rig.EventPosts());
        // Each attempt made offline reports a flush that failed, one for the heartbeat and one for
        // the tick, though no post was made.
        Assert.Equal(new[] { false, false }, rig.Flushes);
        rig.Net.IsOnline = true;
        rig.Tick();
        Assert.Equal("coins", Assert.Single(Assert.Single(rig.EventPosts()))["counter"]);
        Assert.True(rig.Flushes[^1]);
    }

    [Fact]
    public void ClockMovedBackAnHourAfterABatch_NextEventGoesWithinOneInterval()
    {
        using var rig = new BatchedRig();
        rig.Service.LogCount("coins");
        rig.Heart.Pump();
        Assert.Single(rig.EventPosts());

        // The last send now lies an hour in the future. Measuring the time since then would give
        // about -3600 seconds and hold "gems" back for an hour, whereas the loop allows five
        // heartbeats, at seconds 0 to 4.
        rig.Advance(-3600);
        rig.Service.LogCount("gems");
        for (var second = 0; second < 5 && rig.EventPosts().Count < 2; second++)
        {
            rig.Heart.Pump();
            rig.Advance(1);
        }

        Assert.Equal(2, rig.EventPosts().Count);
        Assert.Equal("gems", Assert.Single(rig.EventPosts()[1])["counter"]);
    }

    [Fact]
    public void Offline_DiskKeepsTheEventAcrossARestart()
    {
        using var rig = new BatchedRig();
        rig.Net.IsOnline = false;
        rig.Service.LogCount("coins");
        rig.Heart.Pump();

        // Still offline, so the event can come back through its stored line alone; it must be
        // loaded as a "count" and then sent like a new one.
        rig.Restart(1);

        Assert.Equal("count", Assert.Single(rig.Loaded).TrackType);
        rig.Net.IsOnline = true;
        rig.Tick();
        Assert.Equal("coins", Assert.Single(Assert.Single(rig.EventPosts()))["counter"]);
    }

    [Fact]
    public void RetryableFailure_NormalIsGivenUpAtOnce_ButSentAfterTheNextStart()
    {
        using var rig = new BatchedRig();
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Failure(true);
        rig.Service.LogCount("coins");

        rig.Heart.Pump();
        // The tick offers a chance to retry that a normal batch must not take: one post, then a
        // drop with MaxRetriesReached.
        rig.Tick();

        Assert.Single(rig.EventPosts());
        Assert.Equal(TrackCallDroppedCause.MaxRetriesReached, Assert.Single(rig.Dropped).Cause);
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Body("{\"batches\":1}");
        // A drop for used-up retries takes the event out of memory but leaves its line, so the
        // restarted service sends it as the second post. Other drops, such as a queue overflow, do
        // remove the line.
        rig.Restart(1);
        rig.Tick();
        Assert.Equal(2, rig.EventPosts().Count);
    }

    [Fact]
    public void GivenUpEvents_AreWrittenOnce_NotAgainAtEveryBatchEnd()
    {
        // A batch size of 50 puts all the "lost" events in one batch, which fails and is given up
        // as a whole.
        using var rig = new BatchedRig(() => BatchedRig.Settings(normalBatch: 50));
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Failure(true);
        for (var i = 0; i < 50; i++) rig.Service.LogCount("lost" + i);
        rig.Heart.Pump();
        Assert.Equal(50, rig.Dropped.Count);

        rig.Client.Answer = (_, _) => ScriptedTrackClient.Body("{\"batches\":1}");
        // The first 50 events have logged their storing already, so the count is taken here and
        // the difference measured below.
        var storedBefore = StoredLines();
        for (var i = 0; i < 10; i++)
        {
            rig.Service.LogCount("next" + i);
            rig.Tick();
        }

        // One write for each "next" event. Writing the 50 given-up events again at each of the ten
        // batch ends would add as many as 500.
        Assert.Equal(10, StoredLines() - storedBefore);
        rig.Service.Dispose();
        var lines = rig.DiskLines(false);
        Assert.Equal(50, lines.Count);
        Assert.All(lines, l => Assert.Contains("lost", l));
        rig.Restart(50);
        rig.Tick();
        // The given-up lines were kept through ten answered batches, and all 50 go out together
        // after the restart.
        Assert.Equal(50, rig.EventPosts()[^1].Count(r => ((string)r["counter"]!).StartsWith("lost", StringComparison.Ordinal)));
    }

    [Fact]
    public void RetryableFailure_HighIsTriedSixTimesThenDropped()
    {
        using var rig = new BatchedRig();
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Failure(true);
        rig.Service.LogMilestone("m", "v");

        // Eight ticks leave room for a seventh and eighth attempt, so the count of six below shows
        // that the retries stopped and did not merely run out of time.
        for (var i = 0; i < 8; i++) rig.Tick();

        Assert.Equal(6, rig.EventPosts().Count);
        var dropped = Assert.Single(rig.Dropped);
        Assert.Equal((TrackCallDroppedCause.MaxRetriesReached, true), (dropped.Cause, dropped.IsHighPriority));
    }

    [Fact]
    public void NotRetryableFailureWithoutAnAnswer_KeepsTheBatch()
    {
        using var rig = new BatchedRig();
        var after = 0;
        rig.Service.OnAfterSent += (_, _) => after++;
        // This failure has no response and is marked as not retryable. The service neither sends
        // the batch again in this run nor treats it as finished: OnAfterSent is not raised, the
        // flush reports false and the line stays for the next start.
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Failure(false);
        rig.Service.LogCount("coins");

        rig.Heart.Pump();
        rig.Tick();
        rig.Service.Dispose();

        Assert.Single(rig.EventPosts());
        Assert.Equal((0, false), (after, rig.Flushes.Single()));
        Assert.Contains(rig.DiskLines(false), l => l.Contains("coins", StringComparison.Ordinal));
    }

    [Fact]
    public void EventsNotInTheAnsweredBatch_AreWrittenAgainBeforeItsFileGoes()
    {
        using var rig = new BatchedRig(() => BatchedRig.Settings(normalBatch: 10));
        // The answer is held so that 15 events are still waiting when the batch of 10 completes;
        // all 25 were stored before that.
        rig.Client.HoldAnswers = true;
        for (var i = 0; i < 25; i++) rig.Service.LogCount("c" + i);

        rig.Heart.Pump();
        rig.Client.Pending!.SetResult(ScriptedTrackClient.Body("{\"batches\":1}"));
        rig.Service.Dispose();

        var lines = rig.DiskLines(false);
        Assert.Equal(15, lines.Count);
        // The 15 left are c10 to c24. The payload is stored as a JSON string inside the line, so
        // its quotes appear escaped, and searching with them keeps a short name from matching part
        // of a longer one.
        Assert.All(Enumerable.Range(10, 15), i => Assert.Contains(lines, l => l.Contains("\\\"c" + i + "\\\"", StringComparison.Ordinal)));
    }

    // The stop takes in the answers already there before the queues close: their batches end as the service goes,
    // which a stop expects, so no check fails and no one is told of a flush.
    [Theory]
    [InlineData("{\"batches\":1}", false)]
    [InlineData(null, true)]
    [InlineData("status 500", true)]
    public void AnAnswerTakenInAsTheServiceIsDisposed_EndsItsBatch_WithNoFailedCheck(string? answer, bool staysOnDisk)
    {
        using var rig = new BatchedRig();
        rig.Client.HoldAnswers = true;
        rig.Service.LogCount("coins");
        rig.Heart.Pump();
        // A null case is a failure without a response, "status 500" a refusal by the server, and
        // other text the body of a good answer. Only the last may clear the line from disk.
        rig.Client.Arrived = answer switch
        {
            null => ScriptedTrackClient.Failure(true),
            "status 500" => new ServiceClientResult<string>(TransportError.InternalError, null, new BasicWebResponse(500, "", null, new Dictionary<string, string>()),
                "Web request error.", null, false),
            _ => ScriptedTrackClient.Body(answer),
        };

        rig.Service.Dispose();

        // The answer has been taken from the client, so the checks below speak of a batch that
        // ended during the stop and not of one left open.
        Assert.Null(rig.Client.Arrived);
        Assert.Empty(PreconditionLines);
        Assert.DoesNotContain(Capture.Lines, l => l.Level >= LogLevel.Error);
        Assert.Empty(rig.Flushes);
        Assert.Equal(staysOnDisk, rig.DiskLines(false).Any(l => l.Contains("coins", StringComparison.Ordinal)));
    }

    // An answer that comes once the queues are closed, as the app ends: expected at a stop, so its batch ends on the
    // disk alone and nothing is said at warning level or above.
    [Theory]
    [InlineData("{\"batches\":1}", false)]
    [InlineData(null, true)]
    public void AnAnswerAfterTheServiceIsDisposed_EndsItsBatchOnDisk_SayingNothing(string? answer, bool staysOnDisk)
    {
        using var rig = new BatchedRig();
        rig.Client.HoldAnswers = true;
        rig.Service.LogCount("coins");
        rig.Heart.Pump();
        rig.Service.Dispose();

        // Dispose has returned by now, so the batch still open can change nothing but its file: a
        // good answer removes the line, a failure leaves it.
        rig.Client.Pending!.SetResult(answer is null ? ScriptedTrackClient.Failure(true) : ScriptedTrackClient.Body(answer));

        Assert.Empty(Capture.Lines.Where(l => l.Level >= LogLevel.Warn).Select(l => l.Message));
        Assert.Empty(PreconditionLines);
        Assert.Equal(staysOnDisk, rig.DiskLines(false).Any(l => l.Contains("coins", StringComparison.Ordinal)));
    }

    [Fact]
    public void FailedBatch_IsOnDiskEvenWhenTheNextBatchEnds()
    {
        // Five events fill a batch, so "lost" and "next" are sent as two batches. The second one's
        // clean-up must not take the lines of the first, which failed and were given up before it.
        using var rig = new BatchedRig(() => BatchedRig.Settings(normalBatch: 5));
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Failure(true);
        for (var i = 0; i < 5; i++) rig.Service.LogCount("lost" + i);
        rig.Heart.Pump();

        rig.Client.Answer = (_, _) => ScriptedTrackClient.Body("{\"batches\":1}");
        for (var i = 0; i < 5; i++) rig.Service.LogCount("next" + i);
        rig.Tick();
        rig.Service.Dispose();

        var lines = rig.DiskLines(false);
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.Contains("lost", l));
    }

    [Fact]
    public void Restart_DamagedLineIsSkipped_GoodOnesAreQueued()
    {
        // The damaged line is reported from another thread, so the capture is opened to lines from
        // all threads; the wait at the end depends on it.
        Capture.OnlyThread = null;
        using var rig = new BatchedRig();
        rig.Service.Dispose();
        var dir = Path.Combine(rig.Folder, "trackCallsNormal", "trackCalls");
        Directory.CreateDirectory(dir);
        // Both lines have a sound outer object. In the second the payload itself,
        // "counter":{"x":1, leaves an object open, so reading the wrapper is not enough to find
        // the damage.
        File.WriteAllLines(Path.Combine(dir, "TrackCalls5.txt"), new[]
        {
            "{\"trackCall\":\"\\\"counter\\\":\\\"good\\\"\"},count|v1",
            "{\"trackCall\":\"\\\"counter\\\":{\\\"x\\\":1\"},count|v1",
        });

        rig.Restart(1);
        rig.Heart.Pump();

        Assert.Equal("good", Assert.Single(Assert.Single(rig.EventPosts()))["counter"]);
        // Real time is used here, as the report comes from a thread that the rig's clock does not
        // drive. The 60 seconds are a limit for failing, not a usual wait.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Capture.Lines.Any(l => l.Message.StartsWith("Error while deserializing saved call from line:", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the damaged line was not reported");
            Thread.Yield();
        }
    }

    [Fact]
    public void Disposed_OperationsAnswerDisposed_AndSendImmediatelyRefuses()
    {
        using var rig = new BatchedRig();
        rig.Service.Dispose();

        var result = TrackTasks.Done(rig.Service.LogCount("coins"));
        // LogCount answers with an error result, while the refusal of an immediate send shows as a
        // failed check.
        rig.Service.SendImmediately();

        Assert.Equal(TrackCallDroppedCause.ServiceDisposed, result.ErrorValue);
        Assert.Equal("BatchedTrackService is disposed", result.ErrorInfo!.Message);
        Assert.True(CheckFailed("disposed"));
    }

    [Fact]
    public void Paused_HeartbeatSendsNothing_SendImmediatelyStillSends()
    {
        using var rig = new BatchedRig();
        rig.Service.PauseBatchers();
        rig.Service.LogCount("a");

        rig.Tick();
        Assert.Empty(rig.EventPosts());
        // A pause stops the sends made by heartbeats, but an explicit send passes it and leaves it
        // in force: "b" goes out after ResumeBatchers.
        rig.Service.SendImmediately();
        Assert.Single(rig.EventPosts());
        rig.Service.LogCount("b");
        rig.Service.ResumeBatchers();
        rig.Tick();
        Assert.Equal(2, rig.EventPosts().Count);
    }

    [Fact]
    public void TrackTypeWithCodeZero_IsRefusedAndNotQueued()
    {
        using var rig = new BatchedRig();
        // Creating the call succeeds with the zero character in its type; the refusal comes when
        // it is queued, before a line or a post can carry that character.
        var call = new JsonTrackCall(new JsonFragment("\"a\":1"), "co\0unt", TrackCallTag.None);

        rig.Service.LogBatch(new TrackCallBase[] { call });
        rig.Heart.Pump();

        Assert.Empty(rig.EventPosts());
        Assert.Contains(Capture.Lines, l => l.Message == "Track type contains char(s) with code 0x00 : co\0unt");
    }

    /// <summary>
    /// Counts the storing messages logged since the capture began, so a caller interested in one
    /// stretch has to subtract an earlier count.
    /// </summary>
    private int StoredLines() => Capture.Lines.Count(l => l.Message.StartsWith("Storing job call", StringComparison.Ordinal));
}

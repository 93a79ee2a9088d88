/*
 * Tests BatchedLogService: how it groups entries into posts, retries or splits them, and keeps
 * undelivered ones on disk for the next start. LogRig supplies the service, a scripted client and
 * a clock that the test moves. A test sets the client's Answer, logs entries, and calls Tick to
 * let the service work; it then reads the posts, the drop events or the stored lines. Restart
 * stands for a crash followed by a new start and states how many stored lines must be loaded. The
 * client's record of posts carries on across it, so message lists span both runs.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

public sealed class BatchedLogServiceTests : LoggingTest
{
    /// <summary>
    /// Modifiers from both calls are merged into one set: "a" ends as 2 because the later call
    /// wins, and "b" is added. Cutting the batch uses them up, so the second post has no modifiers
    /// key at all.
    /// </summary>
    [Fact]
    public void Modifiers_TravelWithTheNextBatchOnly_LaterValuesWinning()
    {
        using var rig = new LogRig();
        var entry = new LogEntry("warn", LogRig.Fields("m1"));
        rig.Service.Log(new[] { entry }, new Dictionary<string, string> { ["a"] = "1" });
        rig.Service.Log(new[] { new LogEntry("warn", LogRig.Fields("m2")) }, new Dictionary<string, string> { ["a"] = "2", ["b"] = "3" });

        rig.Tick();
        rig.Log("m3");
        rig.Tick();

        var posts = rig.Client.Posts.Select(p => (Dictionary<string, object?>)Json.Deserialize(p.Body)!).ToList();
        Assert.Equal(2, posts.Count);
        Assert.Equal(new Dictionary<string, object?> { ["a"] = "2", ["b"] = "3" }, (Dictionary<string, object?>)posts[0]["modifiers"]!);
        Assert.False(posts[1].ContainsKey("modifiers"));
        Assert.Equal(["m1", "m2", "m3"], rig.Client.Messages());
        Assert.Equal("warn", rig.Client.Elements("/levels")[0]["level"]);
    }

    [Fact]
    public void ClockMovedBackAnHourAfterABatch_NextEntryGoesWithinOneInterval()
    {
        using var rig = new LogRig();
        rig.Log("a");
        rig.Tick();

        // Moves the clock back 3600 seconds. A send time remembered from before the jump would
        // hold entry b for about an hour.
        rig.Advance(-3600);
        rig.Log("b");
        // Pumps at most five times, one second apart, and stops once the second post is out.
        for (var second = 0; second < 5 && rig.Client.Posts.Count < 2; second++)
        {
            rig.Heart.Pump();
            rig.Advance(1);
        }

        Assert.Equal(["a", "b"], rig.Client.Messages());
    }

    [Fact]
    public void AlwaysFailingBatch_GoesOutFourTimes_ThenEachEntryIsReportedOnce_AndKeptOnDiskOnce()
    {
        using var rig = new LogRig();
        rig.Client.Answer = (_, _) => ScriptedLogClient.Failure();
        rig.Log("a", "b");

        // Six ticks are more than the four sends need, so a fifth send would show. Four posts of
        // two entries make eight messages.
        for (var i = 0; i < 6; i++) rig.Tick();

        Assert.Equal(4, rig.Client.Posts.Count);
        Assert.Equal(8, rig.Client.Messages().Count);
        Assert.Equal([("a", LogEntryDroppedCause.MaxRetriesReached), ("b", LogEntryDroppedCause.MaxRetriesReached)],
            rig.Dropped.Select(d => (d.DroppedCall.Entry!["message"]!, d.Cause)));
        Assert.All(rig.Dropped, d => Assert.Null(d.CancelReason));
        rig.Service.Dispose();
        // Running out of retries raises the drop event but leaves the entries on disk. The names
        // are sorted because the order of the lines is not under test.
        Assert.Equal(["a", "b"], rig.DiskMessages().Order());
    }

    [Fact]
    public void FailedSends_KeepTheBatchOnDiskAfterEveryFailure()
    {
        using var rig = new LogRig();
        rig.Client.Answer = (_, _) => ScriptedLogClient.Failure();
        rig.Log("a", "b");
        rig.Tick();
        rig.Tick();

        rig.Client.Answer = (_, body) => ScriptedLogClient.Accepted(body);
        // Two failed sends have happened by now, yet two lines are expected and not four: a
        // failure must not store an entry a second time.
        rig.Restart(2);
        rig.Tick();

        // Two failed sends and one accepted send after the restart, each carrying a and b.
        Assert.Equal(["a", "b", "a", "b", "a", "b"], rig.Client.Messages());
        rig.Service.Dispose();
        Assert.Empty(rig.DiskMessages());
    }

    [Fact]
    public void EntryRefusedInADeliveredBatch_IsKeptForTheNextStartOnly()
    {
        using var rig = new LogRig();
        // Results are matched to entries by position, so the 500 in the middle belongs to b.
        rig.Client.Answer = (_, _) => ScriptedLogClient.Reply("""{"data":[{"status_code":0},{"status_code":500,"error_data":"no"},{"status_code":0}]}""");
        rig.Log("a", "b", "c");
        rig.Tick();
        rig.Tick();

        // The second tick sends nothing: b waits for the next start and is not retried in this
        // run.
        Assert.Single(rig.Client.Posts);
        rig.Client.Answer = (_, body) => ScriptedLogClient.Accepted(body);
        rig.Restart(1);
        rig.Tick();
        Assert.Equal(["a", "b", "c", "b"], rig.Client.Messages());
    }

    [Fact]
    public void ReplyWithFewerResults_KeepsTheUnansweredEntries_AndAnUnreadableReplyIsRetried()
    {
        using var rig = new LogRig();
        // The first reply has one result for a and b, so b stays unanswered. The second has a
        // result without status_code, which makes the whole reply unreadable.
        var replies = new Queue<string>(["""{"data":[{"status_code":0}]}""", """{"data":[{"code":1}]}"""]);
        rig.Client.Answer = (_, body) => replies.Count > 0 ? ScriptedLogClient.Reply(replies.Dequeue()) : ScriptedLogClient.Accepted(body);
        rig.Log("a", "b");
        rig.Tick();
        rig.Log("c");
        rig.Tick();
        rig.Tick();

        // Entry b is not sent again in this run but stays on disk, while c goes out twice because
        // its unreadable reply counts as a failed send.
        Assert.Equal(["a", "b", "c", "c"], rig.Client.Messages());
        rig.Service.Dispose();
        Assert.Equal(["b"], rig.DiskMessages());
    }

    /// <summary>
    /// Of these statuses, 400 and 422 end the batch as a refusal of its content. The rest leave the
    /// entries unjudged, so they are sent again.
    /// </summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(422, false)]
    [InlineData(401, true)]
    [InlineData(403, true)]
    [InlineData(404, true)]
    [InlineData(408, true)]
    [InlineData(429, true)]
    [InlineData(302, true)]
    [InlineData(503, true)]
    [InlineData(200, true)]
    [InlineData(204, true)]
    public void FirstAnswerWithAStatus_EndsTheBatchOnlyWhenItRefusesTheContent(int status, bool sentAgain)
    {
        using var rig = new LogRig();
        var answered = false;
        // A 2xx here carries a body that is not the protocol's, so it judged nothing.
        rig.Client.Answer = (_, body) =>
        {
            // Just the first post gets the status under test; later ones are accepted, so a batch
            // that is retried appears exactly twice.
            if (answered) return ScriptedLogClient.Accepted(body);
            answered = true;
            return ScriptedLogClient.Status(status, status == 200 ? "<html>sign in</html>" : "");
        };
        rig.Log("a", "b");
        rig.Tick();
        rig.Tick();
        rig.Tick();

        Assert.Equal(sentAgain ? ["a", "b", "a", "b"] : ["a", "b"], rig.Client.Messages());
        Assert.Equal(!sentAgain, Capture.Lines.Any(l => l.Level == LogLevel.Warn && l.Message.Contains("refused by the log service with status " + status, StringComparison.Ordinal)));
        rig.Service.Dispose();
        // Holds for both outcomes: retried entries are delivered, and refused ones are not kept
        // for a later start.
        Assert.Empty(rig.DiskMessages());
    }

    [Fact]
    public void TooLargeBatch_GoesInHalvesDownToOneEntry_AndALoneRefusedEntryEnds()
    {
        using var rig = new LogRig();
        // Too large above two entries, and "bad" is too large even alone.
        rig.Client.Answer = (_, body) =>
        {
            var messages = ((List<object>)body!["data"]).Cast<Dictionary<string, object>>().Select(e => (string)e["message"]).ToList();
            return messages.Count > 2 || messages.Contains("bad") ? ScriptedLogClient.Status(413) : ScriptedLogClient.Accepted(body);
        };
        rig.Log("a", "b", "bad", "c", "d");
        rig.Tick();
        rig.Tick();

        // Counts the entries in each post, which shows where the batch was cut.
        var posts = rig.Client.Posts.Select(p => ((List<object?>)((Dictionary<string, object?>)Json.Deserialize(p.Body)!)["data"]!).Count).ToList();
        // Five entries are refused and split into 2 and 3. The first half, a and b, is accepted.
        // The second is split into 1 and 2: "bad" alone is refused for good, and c and d are
        // accepted.
        Assert.Equal([5, 2, 3, 1, 2], posts);
        Assert.Equal(["a", "b", "bad", "c", "d", "a", "b", "bad", "c", "d", "bad", "c", "d"], rig.Client.Messages());
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message.StartsWith("1 log entries refused by the log service with status 413", StringComparison.Ordinal));
        rig.Service.Dispose();
        Assert.Empty(rig.DiskMessages());
    }

    [Fact]
    public void SplitBatchWithOneHalfUnjudged_SendsOnlyThatHalfAgain()
    {
        using var rig = new LogRig();
        var calls = 0;
        // Call 1 refuses the four entries for size, call 2 accepts a and b, and call 3 leaves c
        // and d unjudged. Call 4 is therefore the retry of c and d.
        rig.Client.Answer = (_, body) => ++calls switch
        {
            1 => ScriptedLogClient.Status(413),
            2 => ScriptedLogClient.Accepted(body),
            3 => ScriptedLogClient.Status(503),
            _ => ScriptedLogClient.Accepted(body),
        };
        rig.Log("a", "b", "c", "d");
        rig.Tick();
        rig.Tick();
        rig.Tick();

        Assert.Equal(["a", "b", "c", "d", "a", "b", "c", "d", "c", "d"], rig.Client.Messages());
        rig.Service.Dispose();
        Assert.Empty(rig.DiskMessages());
    }

    [Fact]
    public void StopWhileASplitBatchsLastHalfIsInFlight_SendsOnlyTheUnconfirmedHalfAtTheNextStart()
    {
        using var rig = new LogRig();
        var calls = 0;
        rig.Client.Answer = (_, body) => ++calls == 1 ? ScriptedLogClient.Status(413) : ScriptedLogClient.Accepted(body);
        // The first half is confirmed; the second half's answer has not come when the run stops.
        rig.Client.UnansweredPost = 3;
        rig.Log("a", "b", "c", "d");
        rig.Tick();
        Assert.Equal(["a", "b", "c", "d", "a", "b", "c", "d"], rig.Client.Messages());

        // Two lines must load, c and d. Loading four would mean that the confirmed half was still
        // stored along with the batch it came from.
        rig.Restart(expectLoaded: 2);
        rig.Tick();

        // The first eight messages belong to the earlier run: four in the full batch, then two in
        // each half.
        Assert.Equal(["c", "d"], rig.Client.Messages()[8..]);
    }

    [Fact]
    public void FaultedSend_IsRetried_NotLost()
    {
        using var rig = new LogRig();
        var faults = 1;
        // A null answer makes the send itself fault. The counter is tested before it is lowered,
        // so the first call faults and later ones are accepted.
        rig.Client.Answer = (_, body) => faults-- > 0 ? null : ScriptedLogClient.Accepted(body);
        rig.Log("a");

        rig.Tick();
        rig.Tick();

        Assert.Equal(["a", "a"], rig.Client.Messages());
        Assert.Empty(rig.Dropped);
    }

    [Fact]
    public void StoredLinesOfTheLastRun_AreQueuedAgain_AndWrittenToTheNewFile()
    {
        using var rig = new LogRig();
        // The first service is closed before the test puts a file of its own in the folder, as if
        // an earlier run had left it there.
        rig.Service.Dispose();
        var dir = Path.Combine(rig.Folder, "logCalls", "logCalls");
        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, "LogCalls3.txt"),
            Enumerable.Range(1, 5).Select(i => new LogEntry("warn", LogRig.Fields("old" + i)).SerializeData()));

        rig.Restart(5);
        // Closed without a tick, so the loaded lines are not sent. They must already be in the new
        // run's file to be found by the second restart.
        rig.Service.Dispose();
        Assert.Equal(["old1", "old2", "old3", "old4", "old5"], rig.DiskMessages());

        rig.Restart(5);
        rig.Tick();
        var sent = Assert.Single(rig.Client.Posts);
        Assert.Equal(["old1", "old2", "old3", "old4", "old5"], rig.Client.Messages());
        // The comma and space in this value show that a stored line is not broken up at separators
        // when it is read back.
        Assert.Contains("\"note\":\"a, b\"", sent.Body, StringComparison.Ordinal);
    }

    [Fact]
    public void CrashAndRestart_LosesNoEntry_WhenBatchesAreCutFromALongerQueue()
    {
        // With two entries to a batch, the five lines are cut as a and b, c and d, then e.
        using var rig = new LogRig(LogRig.Settings(batch: 2));
        var sends = 0;
        rig.Client.Answer = (_, body) => ++sends == 1 ? ScriptedLogClient.Accepted(body) : ScriptedLogClient.Failure();
        rig.Log("a", "b", "c", "d", "e");

        // One pass: a and b delivered (their file held all five lines), c and d then e failed and queued again.
        rig.Tick();
        rig.Log("f");
        Assert.Equal(["a", "b", "c", "d", "e"], rig.Client.Messages());

        // Expects c, d, e and f. Entries a and b were delivered and must not load, although they
        // shared a file with entries still waiting.
        rig.Restart(4);
        rig.Client.Answer = (_, body) => ScriptedLogClient.Accepted(body);
        rig.Tick();
        rig.Tick();

        // Skips the five messages of the first run and sorts the rest, since requeued and newly
        // logged entries may go out in a different order.
        Assert.Equal(["c", "d", "e", "f"], rig.Client.Messages()[5..].Order());
        rig.Service.Dispose();
        Assert.Empty(rig.DiskMessages());
    }

    [Fact]
    public void EntriesHeldWhileSignedOut_SurviveACrash_AndGoOutOnceSignedIn()
    {
        using var rig = new LogRig();
        rig.Client.UserAuth = false;
        rig.Log("held1", "held2");
        rig.Tick();
        Assert.Empty(rig.Client.Posts);

        // The client is still signed out after the restart, so the two loaded entries are held
        // once more.
        rig.Restart(2);
        rig.Tick();
        Assert.Empty(rig.Client.Posts);
        // Signing in sends the held entries by itself; no tick follows before the check.
        rig.Client.SignIn();

        Assert.Equal(["held1", "held2"], rig.Client.Messages());
        // No handler may stay attached to the client once the wait for sign-in is over.
        Assert.Equal(0, rig.Client.ReadyHandlers);
    }

    [Fact]
    public void MetricBatches_FailedResultIsLoggedAndRetried_FaultIsLoggedAndDropped()
    {
        using var rig = new LogRig();
        // The answers in order: false and true serve the first metric and its retry, and null
        // faults the second metric's send. A further send would find the queue empty, so the last
        // tick must not cause one.
        var answers = new Queue<bool?>([false, true, null]);
        rig.Client.Answer = (_, body) => answers.Dequeue() switch
        {
            false => ScriptedLogClient.Failure(),
            true => ScriptedLogClient.Accepted(body),
            _ => null,
        };
        rig.Service.LogPerformance(new PerformanceMetricLevel { LevelId = "1" });
        rig.Tick();
        rig.Tick();
        rig.Service.LogPerformance(new[] { (IPerformanceMetric)new PerformanceMetricLobby() });
        rig.Tick();
        rig.Tick();

        Assert.Equal(3, rig.Client.Posts.Count);
        Assert.All(rig.Client.Posts, p => Assert.EndsWith("/metrics", p.Uri, StringComparison.Ordinal));
        // Filtered by logger name so that lines from other classes do not shift the two positions
        // checked below.
        var errors = Capture.Lines.Where(l => l.Name == typeof(BatchedLogService).FullName).ToList();
        Assert.StartsWith("Error while sending logs to the Log service: Error=", errors[0].Message, StringComparison.Ordinal);
        Assert.Equal("Exception occurred while sending logs to the Log service.  Dropping log messages.", errors[1].Message);
        Assert.NotNull(errors[1].Exception);
    }

    /// <summary>
    /// The arrays give the number of metrics in each post: 400 ends the batch after one, 503
    /// repeats it whole, and 413 cuts it into two posts of one.
    /// </summary>
    [Theory]
    [InlineData(400, new[] { 2 })]
    [InlineData(503, new[] { 2, 2 })]
    [InlineData(413, new[] { 2, 1, 1 })]
    public void MetricBatchAnsweredWithAStatus_IsSentAgainOnlyWhenNothingJudgedIt(int status, int[] posts)
    {
        using var rig = new LogRig();
        var first = true;
        rig.Client.Answer = (_, body) =>
        {
            if (!first) return ScriptedLogClient.Accepted(body);
            first = false;
            return ScriptedLogClient.Status(status);
        };
        rig.Service.LogPerformance(new IPerformanceMetric[] { new PerformanceMetricLobby(), new PerformanceMetricComplete() });

        rig.Tick();
        rig.Tick();
        rig.Tick();

        Assert.Equal(posts, rig.Client.Posts.Select(p => ((List<object?>)((Dictionary<string, object?>)Json.Deserialize(p.Body)!)["data"]!).Count));
    }

    [Fact]
    public void MetricRefusedInABatch_IsLoggedAndDropped()
    {
        using var rig = new LogRig();
        // Status 3 is the result for the second metric. Unlike a log entry refused this way, a
        // metric is dropped at once, and the log line names its type.
        rig.Client.Answer = (_, _) => ScriptedLogClient.Reply("""{"data":[{"status_code":0},{"status_code":3}]}""");
        rig.Service.LogPerformance(new IPerformanceMetric[] { new PerformanceMetricLobby(), new PerformanceMetricComplete() });

        rig.Tick();
        rig.Tick();

        Assert.Single(rig.Client.Posts);
        Assert.Contains("Log failed in batch; dropped.  " + typeof(PerformanceMetricComplete).FullName, Capture.Messages);
    }

    /// <summary>
    /// A cancel reason that names a flood-control limit becomes that cause and is cleared, while
    /// another reason is passed on as text. The undefined value 9 falls back to Canceled with the
    /// reason "unknown", and "x" is lost.
    /// </summary>
    [Theory]
    [InlineData(JobDroppedCause.Canceled, "CallsSentMaxFloodControl", LogEntryDroppedCause.CallsSentMaxFloodControl, null)]
    [InlineData(JobDroppedCause.Canceled, "BatchesSentMaxFloodControl", LogEntryDroppedCause.BatchesSentMaxFloodControl, null)]
    [InlineData(JobDroppedCause.Canceled, "other", LogEntryDroppedCause.Canceled, "other")]
    [InlineData(JobDroppedCause.QueueSizeExceeded, null, LogEntryDroppedCause.QueueSizeExceeded, null)]
    [InlineData((JobDroppedCause)9, "x", LogEntryDroppedCause.Canceled, "unknown")]
    public void DropCauses_MapToTheLogCauses(JobDroppedCause cause, string? reason, LogEntryDroppedCause expected, string? expectedReason)
    {
        Assert.Equal((expected, expectedReason), BatchedLogService.MapCause(cause, reason));
    }

    [Fact]
    public void FullQueue_DropsTheOldest_AndForgetsIt()
    {
        // The queue holds two entries, so logging c pushes out a before anything is sent.
        using var rig = new LogRig(LogRig.Settings(queue: 2));
        rig.Log("a", "b", "c");

        rig.Tick();

        Assert.Equal(("a", LogEntryDroppedCause.QueueSizeExceeded), (rig.Dropped.Single().DroppedCall.Entry!["message"], rig.Dropped.Single().Cause));
        Assert.Equal(["b", "c"], rig.Client.Messages());
        rig.Service.Dispose();
        // An entry pushed out of a full queue is also removed from disk, unlike one that ran out
        // of retries.
        Assert.Empty(rig.DiskMessages());
    }

    [Fact]
    public void LinesLoggedOnOtherThreads_AllArrive_InEachThreadsOrder()
    {
        using var rig = new LogRig(LogRig.Settings(batch: 7));
        var writers = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            // The number is padded to two digits so that ordinal text order equals the order of
            // logging; unpadded, 10 would sort before 2.
            for (var i = 0; i < 50; i++) rig.Service.Log("info", LogRig.Fields(t + ":" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)));
        })).ToList();
        writers.ForEach(w => w.Start());
        while (writers.Any(w => w.IsAlive)) rig.Tick();
        // Drains what is left once the writers have ended. Even at one batch of 7 a tick, 30 ticks
        // cover 210 entries, more than the 150 written.
        for (var i = 0; i < 30; i++) rig.Tick();

        var messages = rig.Client.Messages();
        Assert.Equal(150, messages.Count);
        foreach (var t in new[] { "0", "1", "2" })
        {
            var own = messages.Where(m => m.StartsWith(t + ":", StringComparison.Ordinal)).ToList();
            // The threads may interleave freely, so the order is checked within one thread's
            // messages and not across the whole list.
            Assert.Equal(own.Order(StringComparer.Ordinal), own);
        }
    }

    [Fact]
    public void Modifiers_AreKeptInThePreferences_UntilTheirBatchIsCut()
    {
        // Created outside the rig so that the preferences can still be read after the rig is
        // disposed.
        var prefs = new InMemoryPreferences();
        using (var rig = new LogRig(prefs: prefs))
        {
            rig.Service.Log(new[] { new LogEntry("info", LogRig.Fields("x")) }, new Dictionary<string, string> { ["k"] = "v" });
            // The modifiers are saved when Log is called, before any batch is cut, which lets them
            // survive the restart below.
            Assert.Equal("{\"k\":\"v\"}", prefs.GetString(BatchedLogService.BatchModifiersPreferencesKey));
            rig.Restart(1);
            rig.Tick();
            Assert.Equal("v", ((Dictionary<string, object?>)((Dictionary<string, object?>)Json.Deserialize(rig.Client.Posts[0].Body)!)["modifiers"]!)["k"]);
        }

        // Cutting the batch leaves an empty object, so a later start does not attach the same
        // modifiers again.
        Assert.Equal("{}", prefs.GetString(BatchedLogService.BatchModifiersPreferencesKey));
    }

    [Fact]
    public void AfterDispose_EveryOperationFailsItsCheck()
    {
        using var rig = new LogRig();
        rig.Service.Dispose();

        // After disposal these calls return failed results and do not throw, which is why they can
        // be collected in one array.
        var results = new Result[]
        {
            LogRig.Done(rig.Service.Log("info", LogRig.Fields("x"))),
            LogRig.Done(rig.Service.Log(Array.Empty<LogEntry>(), null)),
            LogRig.Done(rig.Service.LogPerformance(new PerformanceMetricLobby())),
            LogRig.Done(rig.Service.LogPerformance(Array.Empty<IPerformanceMetric>())),
        };

        Assert.All(results, r => Assert.Contains("disposed", r.ErrorInfo!.Message, StringComparison.Ordinal));
        Assert.True(rig.Service.IsDisposed);
        // Disposing the batched service also disposes the inner service that it sends through.
        Assert.True(rig.Inner.IsDisposed);
    }

    [Fact]
    public void BeginEvents_OfTheInnerService_ReachTheBatchedServicesSubscribers()
    {
        using var rig = new LogRig();
        var seen = new List<(object? Sender, string Method)>();
        rig.Service.BeginLogBatch += (s, e) => seen.Add((s, e.MethodName));
        rig.Log("a");

        rig.Tick();

        // The sender is the inner service, not the batched one subscribed to, and the batch raises
        // one event.
        Assert.Equal([((object?)rig.Inner, "LogService.Log(entries)")], seen);
    }
}

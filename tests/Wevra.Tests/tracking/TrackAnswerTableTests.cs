/*
 * Drives the track service through scripted backend answers and checks which records are sent
 * again. One theory varies the first answer, a second stops the service partway through a series
 * of answers, and a last test lets an answer arrive after the queues have closed. Each one starts
 * the service a second time, because records left on disk show up only then. Two tests use a
 * TrackRun over a temporary folder with the clock overridden, while the stop theory leaves its
 * setup and checks to TrackSequenceRig.
 */
using LocalBackend;
using LocalBackend.Tracking;
using TrackSoak;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// The batched service over the real backend client, web request and disk queues, against the loopback backend: the
/// first answer to the batch is scripted, every later one accepts. Only an answer that judges the events ends them;
/// once the answers turn good (after a restart, for what waits in the given-up file) every record is taken once.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackAnswerTableTests : LoggingTest
{
    /// <summary>
    /// Target of the redirects to another origin. Records sent there would not reach the scripted
    /// backend and so would be missing from the count.
    /// </summary>
    private const string Elsewhere = "http://127.0.0.1:1/track/events";

    /// <summary>
    /// The status alone does not decide. A 400 or 422 ends the records when the body is the
    /// endpoint's own error, but the same status with a proxy page, {} or no body leaves them to be
    /// sent again. A 200 likewise needs a readable reply that fits the request: a foreign batch id,
    /// the index -1 or cut JSON confirms nothing. In the row past the cap the JSON is valid and
    /// only its length, padded with spaces, is too much.
    /// </summary>
    public static TheoryData<string, Func<TrackBatchPost, ScriptedAnswer>, int> Answers => new()
    {
        // name, first answer, times each record is taken after it (0: judged and refused, never sent again)
        { "200 accepted", p => TrackReplies.Batches(p), 0 },
        { "400 from the endpoint", _ => TrackReplies.Rejected("The body is not a batch object."), 0 },
        { "422 from the endpoint", _ => ScriptedAnswer.Error(422, "INVALID_REQUEST", "The batch is malformed."), 0 },
        { "400 error object", _ => ScriptedAnswer.EnvelopeError(400, 400, "{\"code\":400,\"category\":\"BadRequest\",\"message\":\"bad\"}"), 0 },
        { "400 proxy page", _ => SequencedReplies.ProxyPage(400).Answer(null!), 1 },
        { "422 proxy page", _ => SequencedReplies.ProxyPage(422).Answer(null!), 1 },
        { "400 {}", _ => ScriptedAnswer.Text(400, "{}"), 1 },
        { "422 empty", _ => ScriptedAnswer.Text(422, ""), 1 },
        { "record refused 400", p => TrackReplies.Batches(p, _ => BatchVerdict.WithFailedRecords(new RecordVerdict(0, 400, 1, "bad"), new RecordVerdict(1, 400, 1, "bad"), new RecordVerdict(2, 400, 1, "bad"))), 0 },
        { "record refused 413", p => TrackReplies.Batches(p, _ => BatchVerdict.WithFailedRecords(new RecordVerdict(0, 413, 1, "large"), new RecordVerdict(1, 413, 1, "large"), new RecordVerdict(2, 413, 1, "large"))), 0 },
        { "record refused 422", p => TrackReplies.Batches(p, _ => BatchVerdict.WithFailedRecords(new RecordVerdict(0, 422, 1, "bad"), new RecordVerdict(1, 422, 1, "bad"), new RecordVerdict(2, 422, 1, "bad"))), 0 },
        { "records kept 500, 429, 408", p => TrackReplies.Batches(p, _ => BatchVerdict.WithFailedRecords(new RecordVerdict(0, 500, 1, "busy"), new RecordVerdict(1, 429, 1, "slow"), new RecordVerdict(2, 408, 1, "late"))), 1 },
        { "record kept 202", p => TrackReplies.Batches(p, _ => BatchVerdict.WithFailedRecords(new RecordVerdict(1, 202, 9, "kept"))), 0 },
        { "200 for another request", _ => ScriptedAnswer.Json("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"" + Guid.NewGuid() + "\",\"httpCode\":200}]}"), 1 },
        { "200 naming a record not sent", p => ScriptedAnswer.Json("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"" + p.Batches[0].BatchUuid
            + "\",\"httpCode\":200,\"records\":[{\"index\":-1,\"httpCode\":500}]}]}"), 1 },
        { "batch 503 in a read reply", p => TrackReplies.Batches(p, _ => BatchVerdict.Failed(503, 1, "busy")), 1 },
        { "200 sign-in page", _ => new ScriptedAnswer { Status = 200, Body = "<html>Sign in to the Wi-Fi</html>"u8.ToArray(), ContentType = "text/html" }, 1 },
        { "200 random bytes", _ => new ScriptedAnswer { Status = 200, Body = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251)).ToArray() }, 1 },
        { "200 cut json", _ => ScriptedAnswer.Text(200, "{\"batchRes"), 1 },
        { "200 accepted past the track's cap", p => new ScriptedAnswer { Status = 200, Body = [.. TrackReplies.Batches(p).Body, .. Enumerable.Repeat((byte)' ', (int)TrackServiceJson.MaxReplyBytes)] }, 1 },
        { "200 empty", _ => ScriptedAnswer.Text(200, ""), 1 },
        { "200 {}", _ => ScriptedAnswer.Text(200, "{}"), 1 },
        { "204", _ => ScriptedAnswer.Text(204, ""), 1 },
        { "401", _ => ScriptedAnswer.Text(401, ""), 1 },
        { "403", _ => ScriptedAnswer.Text(403, ""), 1 },
        { "404", _ => ScriptedAnswer.Text(404, ""), 1 },
        { "408", _ => ScriptedAnswer.Text(408, ""), 1 },
        { "409", _ => ScriptedAnswer.Text(409, ""), 1 },
        { "413 split", _ => ScriptedAnswer.Text(413, ""), 1 },
        { "425", _ => ScriptedAnswer.Text(425, "", new Dictionary<string, string> { ["Retry-After"] = "3" }), 1 },
        { "429", _ => ScriptedAnswer.Text(429, "", new Dictionary<string, string> { ["Retry-After"] = "2" }), 1 },
        { "500", _ => ScriptedAnswer.Text(500, ""), 1 },
        { "503 no body", _ => ScriptedAnswer.Text(503, ""), 1 },
        { "301 same path", _ => Redirect(301, TrackingEndpoints.EventsPath), 1 },
        { "302 same path", _ => Redirect(302, TrackingEndpoints.EventsPath), 1 },
        { "303 same path", _ => Redirect(303, TrackingEndpoints.EventsPath), 1 },
        { "307 same origin", _ => Redirect(307, TrackingEndpoints.EventsPath), 1 },
        { "308 same origin", _ => Redirect(308, TrackingEndpoints.EventsPath), 1 },
        { "302 other origin", _ => Redirect(302, Elsewhere), 1 },
        { "307 other origin", _ => Redirect(307, Elsewhere), 1 },
        { "reply cut", p => TrackReplies.Batches(p) is var full ? new ScriptedAnswer { Status = 200, Body = full.Body, CutAfter = full.Body.Length / 2 } : null!, 1 },
        { "connection dropped", _ => ScriptedAnswer.Drop(), 1 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void FirstAnswer_EndsOnlyWhatItJudged_AndEveryRecordIsTakenOnceAfterwards(string name, Func<TrackBatchPost, ScriptedAnswer> first, int takenAfter)
    {
        using var scope = new BackendScope();
        scope.Client.SetSession(BackendScope.SessionWithToken());
        // Both runs below use this folder, which is how records that the first run leaves on disk
        // reach the second.
        var folder = Path.Combine(Path.GetTempPath(), "wevra-table-" + Guid.NewGuid().ToString("N"));
        var now = DateTime.UtcNow;
        // The override is static and would leak into later tests, so the finally block clears it.
        TimeUtil.OverrideDateTimeUtc = now;
        var good = new List<TrackBatchPost>();
        // Registered before the accepting rule, so that the first batch gets this answer and later
        // ones fall to the other rule.
        scope.Server.Tracking.When(_ => true, first);
        scope.Server.Tracking.DefaultVerdict = null;
        // Every answer after the scripted one accepts; those posts are the ones that took their records.
        scope.Server.Tracking.When(_ => true, post =>
        {
            // Posts are answered on the backend's threads while the test runs on its own, so the
            // list is locked here and where it is read.
            lock (good) good.Add(post);
            return TrackReplies.Batches(post);
        }, 10000);
        try
        {
            var tags = new[] { "t0", "t1", "t2" };
            using (var run = new TrackRun(scope, folder, false))
            {
                foreach (var tag in tags) run.Service.LogCount("table", 1, null, tag);
                run.StepFor(scope, ref now, 12);
            }

            // Opens the same folder again, so that records the first run had set aside get their
            // chance to be sent.
            using (var restart = new TrackRun(scope, folder, false))
            {
                restart.StepFor(scope, ref now, 6);
            }

            List<string> taken;
            // Posts with an identical body count once, so a repeated request is not taken for a
            // second delivery. The filter on tags drops records the test did not log. A post
            // answered by the scripted rule is not in good, which is why the row "200 accepted"
            // expects 0, whereas "500" expects each tag once from the resend.
            lock (good) taken = good.DistinctBy(p => p.Request.BodyText).SelectMany(p => p.Records).Select(r => r.Text("attribute") ?? "").Where(tags.Contains).ToList();
            // Each tag is counted on its own, so a lost record and a doubled one cannot cancel out
            // in a total.
            Assert.True(tags.All(t => taken.Count(x => x == t) == takenAfter),
                $"{name}: taken after the first answer {string.Join(",", taken.Order())}, each expected {takenAfter} times");
        }
        finally
        {
            TimeUtil.OverrideDateTimeUtc = null;
            DeleteQuietly(folder);
        }
    }

    /// <summary>
    /// The flag has to agree with the last reply: true goes with one marked Late, which is still on
    /// its way when the service stops, and false with one that can be taken in first.
    /// </summary>
    public static TheoryData<string, SequencedReply[], bool> StopsAmidAnswers => new()
    {
        // name, the answers in order, whether the stop comes while the last is on its way (else once it was taken in)
        { "413, first half taken, second 425 with Retry-After", [SequencedReplies.TooLarge, SequencedReply.Accept, SequencedReplies.Keep(425, 3)], false },
        { "413, first half taken, second 425", [SequencedReplies.TooLarge, SequencedReply.Accept, SequencedReplies.Keep(425)], false },
        { "413, first half 425 with Retry-After", [SequencedReplies.TooLarge, SequencedReplies.Keep(425, 3)], false },
        { "413, first half in flight", [SequencedReplies.TooLarge, SequencedReply.Accept.Late()], true },
        { "413, first half taken, second in flight", [SequencedReplies.TooLarge, SequencedReply.Accept, SequencedReply.Accept.Late()], true },
        { "413 twice, first quarter taken, second 425", [SequencedReplies.TooLarge, SequencedReplies.TooLarge, SequencedReply.Accept, SequencedReplies.Keep(425)], false },
        { "429 waiting for its Retry-After", [SequencedReplies.Keep(429, 120)], false },
        { "307 to another origin in flight", [SequencedReplies.All.Single(r => r.Name == "307 other origin").Late()], true },
        { "200 sign-in page in flight", [SequencedReplies.All.Single(r => r.Name == "200 sign-in page").Late()], true },
        { "records kept and refused, then in flight", [SequencedReplies.Records(500, 200, 413), SequencedReplies.Records(200, 429).Late()], true },
    };

    [Theory]
    [MemberData(nameof(StopsAmidAnswers))]
    public void StopAmidAnswers_KeepsEveryUnconfirmedRecordOnDisk_AndSendsNoConfirmedOneAgain(string name, SequencedReply[] answers, bool inFlight)
    {
        using var rig = new TrackSequenceRig();
        rig.Start();
        // The script is set before anything is logged, so the first batch already meets its first
        // answer.
        rig.Script(answers);
        rig.Log(6);
        if (inFlight)
        {
            rig.StopWhileAnswering();
        }
        else
        {
            // Settle comes before Stop so that the last scripted answer has been taken in; the
            // other branch stops while it is still pending.
            rig.Settle();
            rig.Stop();
        }

        // The second start works from what the stop left behind and drains it. Only then can Fault
        // tell whether a record was lost or a confirmed one was sent again.
        rig.Start();
        rig.Settle(drain: true);
        rig.Stop();
        Assert.True(rig.Fault() is null, name + ": " + rig.Fault() + "\n" + rig.Story);
    }

    [Fact]
    public void AnswerArrivingAfterTheQueuesClosed_IsWrittenDown_SoTheNextStartSendsNoneOfIt()
    {
        using var scope = new BackendScope();
        scope.Client.SetSession(BackendScope.SessionWithToken());
        var folder = Path.Combine(Path.GetTempPath(), "wevra-close-" + Guid.NewGuid().ToString("N"));
        var now = DateTime.UtcNow;
        TimeUtil.OverrideDateTimeUtc = now;
        using var arrived = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var posts = new List<TrackBatchPost>();
        scope.Server.Tracking.DefaultVerdict = null;
        // The first batch's 200 is held at the backend until the queues have closed; no frame runs after that.
        scope.Server.Tracking.When(_ => true, post =>
        {
            lock (posts) posts.Add(post);
            // Only the first post waits; later ones find arrived set and are answered at once.
            // Setting it before the wait is what lets the frame loop below end, and the 60 seconds
            // keep a failing test from blocking the backend for good.
            if (!arrived.IsSet)
            {
                arrived.Set();
                release.Wait(TimeSpan.FromSeconds(60));
            }

            return TrackReplies.Batches(post);
        }, 10000);
        try
        {
            var tags = new[] { "c0", "c1", "c2" };
            using (var run = new TrackRun(scope, folder, false))
            {
                foreach (var tag in tags) run.Service.LogCount("close", 1, null, tag);
                // Reads the real clock, since the overridden one would not measure how long the
                // loop has waited.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!arrived.IsSet && DateTime.UtcNow < until) scope.World.RunFrame(1f / 60f);
                Assert.True(arrived.IsSet, "the batch was not sent");
            }

            // Has to come after the using block: disposing the run closes the queues, and an
            // answer released earlier would take the ordinary path.
            release.Set();
            // Lines logged off the main thread wait for a frame: the files say whether the answer was written down.
            var queue = Path.Combine(folder, "trackCallsNormal", "trackCalls");
            // The answer is handled on another thread, so the test polls until the batch files are
            // gone from the queue folder. Restarting sooner could find the batch still there and
            // send it again.
            Assert.True(SpinWait.SpinUntil(() => !Directory.EnumerateFiles(queue, "TrackCalls*.txt").Any(), TimeSpan.FromSeconds(60)),
                "the late answer was not written down: " + string.Join(", ", Directory.EnumerateFiles(queue).Select(Path.GetFileName)));

            using (var restart = new TrackRun(scope, folder, false))
            {
                restart.StepFor(scope, ref now, 2);
            }

            List<string> sent;
            // Unlike the table test, this one does not merge identical bodies: any repeated post
            // shows up as a doubled tag. The sorted list must be exactly c0, c1, c2, so a missing
            // tag fails too.
            lock (posts) sent = posts.SelectMany(p => p.Records).Select(r => r.Text("attribute") ?? "").Where(tags.Contains).ToList();
            Assert.Equal(tags, sent.Order());
        }
        finally
        {
            // Needed when an assertion fails before the release above, or the backend's handler
            // would wait out its 60 seconds. Setting the event twice does no harm.
            release.Set();
            TimeUtil.OverrideDateTimeUtc = null;
            DeleteQuietly(folder);
        }
    }

    /// <summary>
    /// Runs in finally blocks, where an exception would hide the failed assertion. IOException also
    /// covers a folder that was never created; other exceptions still come through.
    /// </summary>
    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Takes a path for the same origin or a full address for another one. The HTML body is no
    /// batch reply, so the answer itself judges no record.
    /// </summary>
    private static ScriptedAnswer Redirect(int status, string location) =>
        new() { Status = status, Headers = new Dictionary<string, string> { ["Location"] = location }, Body = "<html>moved</html>"u8.ToArray(), ContentType = "text/html" };
}

/*
 * Drives the batched track service through scripted HTTP refusals and checks when, and whether, a
 * batch goes out again. Tests queue an event, let a heartbeat send it, then move the rig's clock a
 * second at a time and count the posts. The client's Answer delegate decides each reply, mostly
 * through the Answer helper, which builds a refusal with an optional Retry-After header. Advancing
 * the clock sends nothing by itself: a heartbeat must follow before a wait can be seen to have
 * ended.
 */
using System.Globalization;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>Batches answered with a status: 400, 422 and a lone event's 413 are finished, every other status is sent again after its wait.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BatchedTrackServiceRefusalTests : TrackingTest
{
    /// <summary>
    /// Columns are the status, the Retry-After text and the shortest wait in seconds. A missing
    /// header and the unreadable "soon" both give the first back-off wait of 5, while "date+40" is
    /// turned into an HTTP date 40 seconds ahead by Answer.
    /// </summary>
    public static TheoryData<int, string?, int> Waits => new()
    {
        { 500, null, 5 },
        { 502, null, 5 },
        { 503, "20", 20 },
        { 429, "2", 2 },
        { 429, "30", 30 },
        { 429, "date+40", 40 },
        { 429, "soon", 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Refusal_IsSentAgain_NoSoonerThanItsWait(int status, string? retryAfter, int wait)
    {
        using var rig = new BatchedRig();
        var refusals = 1;
        // The counter is read before it is lowered: the first post sees 1 and is refused, the
        // second sees 0 and is answered, as is each later one.
        rig.Client.Answer = (_, _) => refusals-- > 0 ? Answer(status, retryAfter) : ScriptedTrackClient.Body("{\"batches\":1}");
        rig.Service.LogCount("coins");
        rig.Heart.Pump();
        Assert.Single(rig.EventPosts());

        var at = 0;
        // The limit of 120 seconds ends the loop if the batch is not sent again, so the test fails
        // on the count below and does not hang.
        while (rig.EventPosts().Count < 2 && at < 120)
        {
            at++;
            rig.Advance(1);
            rig.Heart.Pump();
        }

        Assert.Equal(2, rig.EventPosts().Count);
        Assert.True(at >= wait, $"sent again after {at} s, asked {wait} s");
        // For a Retry-After of 2 the bound is Max(2, 5) + 1 = 6, as a wait shorter than 5 seconds
        // may still be followed by a send at the 5 second pace. For 20 it is 21, the extra second
        // being the heartbeat that ends the wait.
        Assert.True(at <= Math.Max(wait, 5) + 1, $"sent again only after {at} s");
        Assert.Empty(rig.Dropped);
        rig.Service.Dispose();
        Assert.Empty(rig.DiskLines(false));
    }

    [Theory]
    [InlineData("30", 30)]
    [InlineData(null, 5)]
    public void ClockMovedBackAnHourDuringAWait_TheWaitRunsNoLongerThanItWasGiven(string? retryAfter, int wait)
    {
        using var rig = new BatchedRig();
        var refusals = 1;
        rig.Client.Answer = (_, _) => refusals-- > 0 ? Answer(429, retryAfter) : ScriptedTrackClient.Body("{\"batches\":1}");
        rig.Service.LogCount("coins");
        rig.Heart.Pump();
        Assert.Single(rig.EventPosts());

        // A wait kept as a fixed end time would now last an hour longer: 3630 seconds for the 30
        // second case, far past the loop's 120.
        rig.Advance(-3600);
        var at = 0;
        while (rig.EventPosts().Count < 2 && at < 120)
        {
            at++;
            rig.Advance(1);
            rig.Heart.Pump();
        }

        // The wait is taken again in full from the first heartbeat after the jump; the batch goes on the one after it ends.
        Assert.Equal(2, rig.EventPosts().Count);
        Assert.True(at >= wait, $"sent again after {at} s, asked {wait} s");
        Assert.True(at <= wait + 2, $"sent again only after {at} s");
    }

    [Theory]
    [InlineData(400)]
    [InlineData(422)]
    [InlineData(413)]
    public void RefusalsOfTheContent_FinishTheBatch(int status)
    {
        using var rig = new BatchedRig();
        var after = 0;
        rig.Service.OnAfterSent += (_, _) => after++;
        // The refusal carries a Retry-After of one second, so a batch wrongly put up for resending
        // would have ten ticks in which to show a second post.
        rig.Client.Answer = (_, _) => Answer(status, "1");
        rig.Service.LogCount("coins");

        rig.Heart.Pump();
        for (var i = 0; i < 10; i++) rig.Tick();
        rig.Service.Dispose();

        Assert.Single(rig.EventPosts());
        // A refused batch still raises OnAfterSent once, and its line leaves the disk: for these
        // statuses, finished means the same as delivered.
        Assert.Equal(1, after);
        Assert.Empty(rig.DiskLines(false));
    }

    [Fact]
    public void RefusedEveryTime_IsKeptForTheNextStartAfterItsSends_AndSentThen()
    {
        using var rig = new BatchedRig();
        rig.Client.Answer = (_, _) => Answer(500, null);
        rig.Service.LogCount("coins");
        rig.Service.LogMilestone("m", "v");

        // A count goes in the normal queue and a milestone in the high one, so two drops are
        // awaited. The waits grow with each refusal, which is why as many as 3000 seconds are
        // allowed.
        for (var i = 0; i < 3000 && rig.Dropped.Count < 2; i++)
        {
            rig.Advance(1);
            rig.Heart.Pump();
        }

        // Both batches use up their own MaxRefusedSends, hence twice that number of posts. The
        // drop ends the sends of this run but leaves the events on disk, as the restart below
        // shows.
        Assert.Equal(2 * BatchedTrackService.MaxRefusedSends, rig.EventPosts().Count);
        Assert.All(rig.Dropped, d => Assert.Equal(TrackCallDroppedCause.MaxRetriesReached, d.Cause));
        rig.Client.Answer = (_, _) => ScriptedTrackClient.Body("{\"batches\":1}");
        rig.Restart(2);
        rig.Tick();
        // Posts of the first run are skipped. The two events may come in either order or in
        // separate posts, so their names are flattened and sorted before comparing.
        Assert.Equal(new[] { "coins", "m" },
            rig.EventPosts().Skip(2 * BatchedTrackService.MaxRefusedSends).SelectMany(p => p).Select(r => (string)(r.TryGetValue("counter", out var counter) ? counter : r["milestone"])!).Order());
    }

    [Fact]
    public void PauseDuringTheWait_KeepsTheBatchersPaused_AndResumeWaitsForItsEnd()
    {
        using var rig = new BatchedRig();
        var refusals = 1;
        rig.Client.Answer = (_, _) => refusals-- > 0 ? Answer(429, "30") : ScriptedTrackClient.Body("{\"batches\":1}");
        rig.Service.LogCount("coins");
        rig.Heart.Pump();

        rig.Service.PauseBatchers();
        // 31 seconds take the clock past the 30 second wait, so from here the pause alone holds
        // the batch back.
        rig.Advance(31);
        rig.Heart.Pump();
        rig.Heart.Pump();
        Assert.Single(rig.EventPosts());

        rig.Client.Answer = (_, _) => Answer(429, "30");
        rig.Service.ResumeBatchers();
        rig.Heart.Pump();
        Assert.Equal(2, rig.EventPosts().Count);
        // A second refusal has just started a new 30 second wait. Neither resuming again nor an
        // immediate send may cut it short, and 10 seconds later there are still two posts.
        rig.Service.ResumeBatchers();
        rig.Service.SendImmediately();
        rig.Advance(10);
        rig.Heart.Pump();
        Assert.Equal(2, rig.EventPosts().Count);
    }

    [Fact]
    public void RefusalsWithoutAWait_BackOffDoubling_AndAnAnsweredBatchStartsAgainAtTheFirstWait()
    {
        using var rig = new BatchedRig();
        // The three 500s give waits of 5, 10 and 20 seconds, then 200 ends the "coins" batch. The
        // last 500 meets "gems" and must wait 5 again, not 40.
        var answers = new Queue<int>(new[] { 500, 500, 500, 200, 500, 200 });
        rig.Client.Answer = (_, _) => answers.Dequeue() is var status && status == 200 ? ScriptedTrackClient.Body("{\"batches\":1}") : Answer(status, null);
        rig.Service.LogCount("coins");
        var sentAt = new List<int>();
        for (var second = 0; second < 200 && answers.Count > 0; second++)
        {
            // By second 60 the first batch is done, since its waits add up to 35 seconds plus at
            // most one heartbeat each.
            if (second == 60) rig.Service.LogCount("gems");
            var before = rig.EventPosts().Count;
            rig.Heart.Pump();
            if (rig.EventPosts().Count > before) sentAt.Add(second);
            rig.Advance(1);
        }

        // Each wait ends on a heartbeat, and the batch goes on the next one.
        var gaps = sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(gaps[0], 5, 6);
        Assert.InRange(gaps[1], 10, 11);
        Assert.InRange(gaps[2], 20, 21);
        // The gap before the last one is idle time between the two batches, so it is left
        // unchecked; the last is the wait after the refusal of "gems".
        Assert.InRange(gaps[^1], 5, 6);
    }

    [Fact]
    public void DuringAWait_NeitherAHighPriorityEventNorAnImmediateSendGoesOut_TillItEnds()
    {
        using var rig = new BatchedRig();
        var refusals = 1;
        rig.Client.Answer = (_, _) => refusals-- > 0 ? Answer(429, "30") : ScriptedTrackClient.Body("{\"batches\":1}");
        rig.Service.LogCount("coins");
        rig.Heart.Pump();

        rig.Service.LogMilestone("m", "v");
        // Seconds 1 to 29 lie inside the wait. Each of them tries both ways out, an immediate send
        // and a heartbeat, with a high priority event queued.
        for (var second = 1; second < 30; second++)
        {
            rig.Advance(1);
            rig.Service.SendImmediately();
            rig.Heart.Pump();
        }

        Assert.Single(rig.EventPosts());
        for (var second = 0; second < 6; second++)
        {
            rig.Advance(1);
            rig.Heart.Pump();
        }

        Assert.True(rig.EventPosts().Skip(1).SelectMany(p => p).Any(r => r.ContainsKey("milestone")), string.Join(" | ", rig.EventPosts().Select(p => string.Join(",", p.SelectMany(r => r.Keys)))));
    }

    /// <summary>
    /// Builds the result of a refused request. A retryAfter of null sends no header, "date+N" an
    /// HTTP date N seconds after the current time, and other text goes into the header as it is.
    /// </summary>
    private static ServiceClientResult<string> Answer(int status, string? retryAfter)
    {
        var headers = new Dictionary<string, string>();
        // The endpoint's own refusal names its category.
        if (status is 400 or 413 or 422) headers["ERROR-CATEGORY"] = "INVALID_REQUEST";
        if (retryAfter is not null)
        {
            headers["Retry-After"] = retryAfter.StartsWith("date+", StringComparison.Ordinal)
                ? TimeUtil.CurrentDateTime().AddSeconds(int.Parse(retryAfter[5..], CultureInfo.InvariantCulture)).ToString("r", CultureInfo.InvariantCulture)
                : retryAfter;
        }

        var response = new BasicWebResponse(status, "", null, headers);
        // The last argument is true for 502, 503 and 504, yet the tests expect 500 and 429 to be
        // sent again as well, so the service cannot go by that flag alone.
        return new ServiceClientResult<string>(TransportError.InternalError, null, response, "Web request error.", null, status is 502 or 503 or 504);
    }
}

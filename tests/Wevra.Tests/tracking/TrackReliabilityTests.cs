/*
 * Scripts failures into the backend, lets a first child process use them all up, kills it, then
 * starts a second on the same folder. The verdict comes from the backend's request log, which
 * spans both runs: tags found in the received posts are compared with the list the event counts
 * imply. Duplicates are allowed, except for the batch the backend refused.
 */
using LocalBackend;
using LocalBackend.Tracking;
using Xunit.Abstractions;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// The batched service in a child process against the loopback backend: failed, refused and dropped batches,
/// then a kill and a restart on the same data folder. Every event whose line was written must arrive.
/// </summary>
public sealed class TrackReliabilityTests : SoakBackendTest
{
    private const int Normal = 300;
    private const int High = 100;
    /// <summary>
    /// Limits each wait separately, so the four waits together may take up to 240 seconds.
    /// </summary>
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    private readonly ITestOutputHelper _output;

    public TrackReliabilityTests(ITestOutputHelper output)
        : base("wevra-soak-")
    {
        _output = output;
    }

    [Fact]
    public async Task KillAndRestart_EveryWrittenEventArrivesAtLeastOnce_RefusedBatchNeverAgain()
    {
        // The rejection must stay the first "count" rule, as the refused batch is later looked up
        // as the first post with such a record.
        Server.Tracking
            .When(HasSoak("count"), TrackReplies.Rejected("The batch is malformed."))
            .When(HasSoak("milestone"), ScriptedAnswer.Text(503, ""))
            .When(HasSoak("count"), ScriptedAnswer.Drop(), 4);

        using (var first = new SoakProcess(Server.BaseUrl, Folder, Normal, High))
        {
            // Killing before this line could lose events not yet on disk, which the final check
            // would report as missing.
            Assert.True(await first.WaitForLine("WRITTEN", Step), "the first run did not write its events");
            Assert.True(await WaitFor(() => Server.Tracking.PendingRules == 0, Step), "the scripted failures were not all used");
            first.Send("pause");
            Assert.True(await first.WaitForLine("PAUSED", Step), "the first run did not pause");
            first.Kill();
        }

        var refused = TrackBatchPost.EventsPosts(Server.Requests).First(p => HasSoak("count")(p));
        var refusedTags = refused.Records.Where(IsSoak).Select(Tag).ToHashSet();
        var beforeRestart = Arrivals();

        // Asks for zero new events, so numbered tags still missing must come from the folder.
        using (var second = new SoakProcess(Server.BaseUrl, Folder, 0, 0))
        {
            Assert.True(await WaitFor(() => Expected().All(Arrivals().ContainsKey), Step), "not every written event arrived after the restart");
            second.Send("quit");
        }

        var arrivals = Arrivals();
        var missing = Expected().Where(t => !arrivals.ContainsKey(t)).ToList();
        Assert.Empty(missing);
        Assert.NotEmpty(refusedTags);
        // Counted over both runs, so a repeat before or after the restart fails.
        Assert.All(refusedTags, t => Assert.Equal(1, arrivals[t]));
        var twice = arrivals.Count(a => a.Value > 1);
        // Identical bodies count once: a tag in one body posted five times raises only the first
        // figure. Neither is asserted.
        var distinct = TrackBatchPost.EventsPosts(Server.Requests).DistinctBy(p => p.Request.BodyText).SelectMany(p => p.Records).Where(IsSoak)
            .GroupBy(Tag).Count(g => g.Count() > 1);
        _output.WriteLine($"{arrivals.Count} events, {twice} arrived more than once ({distinct} counting the web layer's repeats of one body once), " +
            $"{beforeRestart.Count} arrived before the restart");
    }

    /// <summary>
    /// 401 tags: n-0 to n-299, h-0 to h-99 and the barrier.
    /// </summary>
    private static IEnumerable<string> Expected() =>
        Enumerable.Range(0, Normal).Select(i => "n-" + i).Concat(Enumerable.Range(0, High).Select(i => "h-" + i)).Append("barrier");

    private static Func<TrackBatchPost, bool> HasSoak(string type) => post => post.Records.Any(r => r.WTrackEvent == type && IsSoak(r));

    /// <summary>Per tag of the test's own events, how many records carrying it reached the backend.</summary>
    private Dictionary<string, int> Arrivals() =>
        TrackBatchPost.EventsPosts(Server.Requests).SelectMany(p => p.Records).Where(IsSoak)
            .GroupBy(Tag).ToDictionary(g => g.Key, g => g.Count());
}

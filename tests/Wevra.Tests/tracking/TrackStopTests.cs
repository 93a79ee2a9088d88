using LocalBackend;
using LocalBackend.Tracking;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// The track package in a child process stopped (its queues closed, as the player's stop does) a moment after the
/// backend confirmed a batch, then started again on the same data folder: no confirmed record goes out again.
/// </summary>
public sealed class TrackStopTests : SoakBackendTest
{
    private const int Confirmed = 3;
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    public TrackStopTests()
        : base("wevra-stop-")
    {
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(2000)]
    public async Task StopSoonAfterAConfirmation_RestartSendsNoConfirmedRecordAgain(int stopAfterMs)
    {
        // The first posts are confirmed at once; later ones wait past the stop, so they were never confirmed.
        var answered = 0;
        var confirmedPosts = new System.Collections.Concurrent.ConcurrentQueue<TrackBatchPost>();
        var lastConfirmation = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Server.Tracking.When(_ => true, post =>
            {
                var reply = TrackReplies.Batches(post);
                confirmedPosts.Enqueue(post);
                if (Interlocked.Increment(ref answered) == Confirmed) lastConfirmation.TrySetResult();
                return reply;
            }, Confirmed)
            .When(_ => true, post => TrackReplies.Batches(post).After(TimeSpan.FromMinutes(2)), 1000);

        using (var first = new SoakProcess(Server.BaseUrl, Folder, 300, 100))
        {
            Assert.True(await Task.WhenAny(lastConfirmation.Task, Task.Delay(Step)) == lastConfirmation.Task, "the first run did not send its batches");
            // The backend's last 200 reaches the kit a moment after it left: a stop before that honours no answer.
            Assert.True(await first.WaitForLines(lines => lines.Count(l => l.StartsWith("FLUSH ", StringComparison.Ordinal) && l.EndsWith(" ok", StringComparison.Ordinal)) >= Confirmed, Step),
                "the kit did not take in every confirmation");
            // The stop's moment after the last confirmation reached the kit; it is not a wait for a condition.
            await Task.Delay(stopAfterMs);
            first.Send("quit");
            Assert.True(await first.WaitForExit(Step), "the first run did not stop");
        }

        // The posts the 200s answered, not the first ones recorded: the two batchers' posts may be recorded in another order.
        var confirmed = confirmedPosts.SelectMany(p => p.Records).Where(IsSoak).Select(Tag).ToHashSet();
        var before = Posts().Count;
        Server.Tracking.Reset();

        using (var second = new SoakProcess(Server.BaseUrl, Folder, 0, 0))
        {
            Assert.True(await WaitFor(() => Arrived().Count >= 400, Step), "not every event arrived after the restart");
            second.Send("quit");
            Assert.True(await second.WaitForExit(Step), "the second run did not stop");
        }

        Assert.NotEmpty(confirmed);
        var again = Posts().Skip(before).SelectMany(p => p.Records).Where(IsSoak).Select(Tag).Where(confirmed.Contains).Distinct().ToList();
        Assert.Empty(again);
    }

    private IReadOnlyList<TrackBatchPost> Posts() =>
        TrackBatchPost.EventsPosts(Server.Requests).DistinctBy(p => p.Request.BodyText).ToList();

    private HashSet<string> Arrived() => Posts().SelectMany(p => p.Records).Where(IsSoak).Select(Tag).ToHashSet();
}

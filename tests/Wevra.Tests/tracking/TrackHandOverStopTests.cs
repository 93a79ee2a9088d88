using System.Text.RegularExpressions;
using LocalBackend;
using LocalBackend.Tracking;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// Events the backend kept answering 503 stay on disk from run to run, in the file they were queued in and, once
/// sent and kept, written again into the current one; starts stopped at moments of their hand-over of the loaded
/// files leave more. When the backend finally takes them, each goes once and none is left to go again.
/// </summary>
public sealed partial class TrackHandOverStopTests : SoakBackendTest
{
    private const int Events = 400;
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    public TrackHandOverStopTests()
        : base("wevra-handover-")
    {
    }

    [Fact]
    public async Task KeptEventsThroughStoppedStarts_AreEachTakenOnce()
    {
        Server.Tracking.When(_ => true, _ => ScriptedAnswer.Text(503, ""), 100000);
        using (var first = new SoakProcess(Server.BaseUrl, Folder, Events, 0))
        {
            Assert.True(await first.WaitForLine("WRITTEN", Step), "the first run did not write its events");
            first.Send("quit");
            Assert.True(await first.WaitForExit(Step), "the first run did not stop");
        }

        foreach (var stopAfterMs in new[] { 0, 100, 400, 1500 })
        {
            using var restart = new SoakProcess(Server.BaseUrl, Folder, 0, 0);
            // The stop's moment after the start; it is not a wait for a condition.
            await Task.Delay(stopAfterMs);
            restart.Send("quit");
            Assert.True(await restart.WaitForExit(Step), "a restart did not stop");
        }

        Server.Tracking.Reset();
        // A batch the 503 answered was sent, not taken: only what the backend accepts counts.
        Server.ClearRequests();
        Server.Tracking.When(_ => true, post => TrackReplies.Batches(post), 100000);
        string[] lastLog;
        using (var last = new SoakProcess(Server.BaseUrl, Folder, 0, 0))
        {
            Assert.True(await WaitFor(() => Taken().Distinct().Count() >= Events, Step), "not every event arrived");
            // The backend has the last post as soon as it arrives, the kit its 200 only later: a quit before that
            // leaves the post unanswered, so its events rightly go again. Every answer is in before the stop.
            last.Send("pause");
            Assert.True(await last.WaitForLine("PAUSED", Step), "the last run's answers did not all arrive");
            last.Send("quit");
            Assert.True(await last.WaitForExit(Step), "the last run did not stop");
            lastLog = [.. last.Lines, .. last.ErrorLines];
        }

        var taken = Taken();
        var twice = taken.GroupBy(t => t).Count(g => g.Count() > 1);
        var leftToGoAgain = Directory.EnumerateFiles(Folder, "TrackCalls*", SearchOption.AllDirectories)
            .SelectMany(File.ReadLines).SelectMany(Tags).Count(taken.Contains);
        var files = string.Join(", ", Directory.EnumerateFiles(Folder, "TrackCalls*", SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(f) + " " + File.ReadLines(f).SelectMany(Tags).Count()));
        Assert.True(twice == 0 && leftToGoAgain == 0,
            $"{twice} events taken twice, {leftToGoAgain} taken ones still on disk ({files})\n{Posts()}\n{string.Join("\n", lastLog)}");
    }

    private List<string> Taken() => TrackBatchPost.EventsPosts(Server.Requests).DistinctBy(p => p.Request.BodyText)
        .SelectMany(p => p.Records).Where(r => r.Text("counter") == "soak").Select(r => r.Text("attribute") ?? "").ToList();

    // Each accepted post: its batches' uuids with their records' indexes and soak tags.
    private string Posts() => string.Join("\n", TrackBatchPost.EventsPosts(Server.Requests).Select((p, i) => $"post {i} (load {p.Request.Headers.FirstOrDefault(h => h.Key == "Wt-App-Load-Id").Value}): " +
        string.Join("; ", p.Batches.Select(b => b.BatchUuid + " [" + string.Join(",", b.Records.Select(r => r.Index + "=" + r.Text("attribute"))) + "]"))));

    // A queue line holds the event's payload as an escaped JSON text.
    private static IEnumerable<string> Tags(string line) => SoakTag().Matches(line).Select(m => m.Groups[1].Value);

    [GeneratedRegex(@"\\""attribute\\"":\\""(n-[0-9]+)\\""")]
    private static partial Regex SoakTag();
}

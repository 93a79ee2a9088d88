/*
 * Drives the batched track service against a loopback server that refuses the first 45 events
 * posts, restarts the service on the same folder, and checks that the logged records all end up in
 * accepted posts. Build wires a service to its two file storages, and RunUntil moves the clock,
 * heartbeat and frame forward together. Storm, called by the server, chooses the answer to a post
 * and notes it in _posts, which the checks read afterwards. The counters _sent and _answered join
 * the two sides: RunUntil steps frames until they match, so a post belongs to a known second.
 */
using System.Globalization;
using LocalBackend;
using LocalBackend.Tracking;
using TrackSoak;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Track;
using Xunit.Abstractions;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

/// <summary>
/// The batched service over the real backend client and the loopback backend while "/track/events" answers a storm
/// of 500, 503 and 429 (Retry-After in seconds and as a date), then a restart on the same folder: no record is lost,
/// and no batch goes out before the wait a refusal asked for. The kit's clock moves a second a heartbeat.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrackStormTests : TrackingTest
{
    /// <summary>
    /// Together with High this makes 286 records, tagged n-0 to n-249 and h-0 to h-35, so a lost
    /// one can be named.
    /// </summary>
    private const int Normal = 250;
    private const int High = 36;
    /// <summary>
    /// Seven full rounds of the six refusals in Storm plus three more: posts 42, 43 and 44 get 500,
    /// 503 and 429.
    /// </summary>
    private const int StormPosts = 45;
    private const string Counter = "storm";

    private readonly ITestOutputHelper _output;
    private readonly BackendScope _scope = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-storm-" + Guid.NewGuid().ToString("N"));
    private readonly ManualHeartBeat _heart = new();
    /// <summary>
    /// Guards _posts, which Storm fills while answering requests and the test reads through Posts
    /// and StormOver.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Post> _posts = new();
    /// <summary>
    /// Starts at the second the base class fixed and moves only in RunUntil, in whole seconds.
    /// </summary>
    private DateTime _now = Utc(NowSeconds);
    /// <summary>
    /// Number of the current heartbeat. Posts with the same number went out in the same second,
    /// which Gaps relies on.
    /// </summary>
    private int _pump;
    private int _sent;
    private int _answered;
    private BatchedTrackService _service = null!;
    private int _loaded;

    public TrackStormTests(ITestOutputHelper output)
    {
        _output = output;
        _scope.Client.SetSession(BackendScope.SessionWithToken());
        // The script is in place before Build, so even the first post of a new service meets the
        // storm.
        _scope.Server.Script.Respond(Storm);
        Build();
    }

    public override void Dispose()
    {
        // The service goes first because it uses the scope's client and dispatcher, and its
        // storages work in the folder deleted below. The base call comes last, since it puts the
        // real clock back.
        _service.Dispose();
        _scope.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (DirectoryNotFoundException)
        {
        }

        base.Dispose();
    }

    [Fact]
    public void StormOfRefusals_NoRecordIsLost_AndNoBatchGoesOutBeforeItsRetryAfter()
    {
        // The index in the last argument makes the tag unique; the counter name is the same for
        // all records and could not tell them apart.
        for (var i = 0; i < Normal; i++) _service.LogCount(Counter, i, null, "n-" + i.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < High; i++) _service.LogMilestone(Counter, "h-" + i.ToString(CultureInfo.InvariantCulture));

        // Running out of seconds does not fail here. StormOver is asserted at the end, after the
        // summary has been written.
        RunUntil(StormOver, 20000, mayLast: true);
        // Long enough for every back-off to run out: what is still unsent then was kept for the next start.
        RunUntil(() => Delivered().Count == Expected().Count, 900, mayLast: true);
        // Taken before the restart, because Storm keeps adding the second run's posts to the same
        // list.
        var deliveredBefore = Delivered().Count;
        var postsBefore = Posts().Count;

        // The old service must be closed before Build opens storages on the same folder.
        _service.Dispose();
        Build();
        // Build has already let the storages hand over their files, so _loaded now holds the
        // number of records the first run left behind.
        var kept = _loaded;
        RunUntil(() => Delivered().Count == Expected().Count, 900, mayLast: true);

        var posts = Posts();
        var delivered = Delivered();
        var lost = Expected().Where(t => !delivered.Contains(t)).ToList();
        // Only the first run's posts are measured, so no gap spans the restart.
        var gaps = Gaps(posts.Take(postsBefore).ToList());
        var asked = gaps.Where(g => g.Status == 429).ToList();
        _output.WriteLine($"{posts.Sum(p => p.Records)} records sent in {posts.Count} posts ({posts.Count(p => p.Status != 200)} refused); " +
            $"{deliveredBefore} of {Expected().Count} delivered before the restart, {kept} kept for it, {lost.Count} lost; " +
            $"smallest gap after a Retry-After: {asked.Min(g => g.Gap)} s (asked {asked.MinBy(g => g.Gap).Asked} s), " +
            $"smallest margin over the ask: {asked.Min(g => g.Gap - g.Asked)} s; smallest gap after a 5xx: {gaps.Where(g => g.Status != 429).Min(g => g.Gap)} s");

        Assert.Empty(lost);
        Assert.True(StormOver(), "the storm was not used up");
        Assert.True(kept > 0, "no record was kept for the next start: the refusals' tries never ran out");
        Assert.True(deliveredBefore > 0, "no refused record was sent again within the run");
        // A 429 waits what it asked for; a 5xx without a Retry-After at least the first back-off.
        Assert.All(gaps, g => Assert.True(g.Gap >= (g.Status == 429 ? g.Asked : BatchedTrackService.RefusalBackoff.TotalSeconds),
            $"a post went out {g.Gap} s after a {g.Status} that asked for {g.Asked} s"));
    }

    /// <summary>The storm's answer to each events post, then the endpoint's own (success, records kept).</summary>
    private ScriptedAnswer? Storm(RecordedRequest request)
    {
        // Other requests get their normal answer and do not use up a storm step.
        if (request.Path != TrackingEndpoints.EventsPath) return null;
        var post = TrackBatchPost.TryParse(request);
        lock (_gate)
        {
            var index = _posts.Count;
            var now = TimeUtil.CurrentDateTime();
            // The post's position picks the answer: post 8 gives 8 % 6 = 2, a 429 asking for 2
            // seconds, while post 45 and later map to 6 and fall through to 200. The date form has
            // a resolution of one second, which loses nothing because the clock moves in whole
            // seconds.
            var (status, header, asked) = (index >= StormPosts ? 6 : index % 6) switch
            {
                0 or 3 => (500, null, 0),
                1 => (503, null, 0),
                2 => (429, "2", 2),
                4 => (429, "12", 12),
                5 => (429, now.AddSeconds(15).ToString("r", CultureInfo.InvariantCulture), 15),
                _ => (200, (string?)null, 0),
            };
            // Noted under the same lock that read the index, so two posts cannot take the same
            // step. A body that does not parse still counts as a post, with no records.
            _posts.Add(new Post(_pump, now, status, asked, post?.Records.Count() ?? 0, post is null ? [] : post.Records.Select(Tag).ToList()));
            if (status == 200) return null;
            var headers = header is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Retry-After"] = header };
            return ScriptedAnswer.Text(status, "", headers);
        }
    }

    /// <summary>
    /// The tag is read from the attribute if the record has one, otherwise from the value, so both
    /// kinds of logged record yield their n- or h- text.
    /// </summary>
    private static string Tag(TrackRecord record) => record.Text("attribute") ?? record.Text("value") ?? "";

    private static HashSet<string> Expected() =>
        Enumerable.Range(0, Normal).Select(i => "n-" + i).Concat(Enumerable.Range(0, High).Select(i => "h-" + i)).ToHashSet();

    private bool StormOver()
    {
        lock (_gate) return _posts.Count >= StormPosts;
    }

    private List<Post> Posts()
    {
        lock (_gate) return _posts.ToList();
    }

    /// <summary>
    /// A set, so a record accepted twice counts once: the test looks for loss, not for repeats.
    /// </summary>
    private HashSet<string> Delivered() => Posts().Where(p => p.Status == 200).SelectMany(p => p.Tags).ToHashSet();

    /// <summary>For each refusal, the seconds from it to the first post of a later heartbeat.</summary>
    private static List<(int Status, int Asked, double Gap)> Gaps(List<Post> posts) =>
        posts.Where(p => p.Status != 200)
            .Select(p => (p, next: posts.FirstOrDefault(q => q.Pump > p.Pump)))
            .Where(x => x.next is not null)
            .Select(x => (x.p.Status, x.p.Asked, (x.next!.Time - x.p.Time).TotalSeconds))
            .ToList();

    /// <summary>A heartbeat a second of the kit's clock, each one's sends answered before the next.</summary>
    private void RunUntil(Func<bool> done, int seconds, bool mayLast = false)
    {
        // The condition is checked before a heartbeat, so a run that is already done sends nothing
        // more.
        for (var s = 0; s < seconds && !done(); s++)
        {
            // Clock and heartbeat number move before the pump, so posts sent by it are noted with
            // the new second. A post in heartbeat 10 followed by one in heartbeat 22 therefore
            // gives a gap of 12 s.
            _now = _now.AddSeconds(1);
            TimeUtil.OverrideDateTimeUtc = _now;
            _pump++;
            _heart.Pump();
            _scope.World.RunFrame(1f / 60f);
            _scope.StepUntil(() => _sent == _answered, 60);
        }

        Assert.True(mayLast || done(), $"the run did not end in time: {Posts().Count} posts, {_sent} sent, {_answered} answered");
    }

    private void Build()
    {
        var hooks = new TrackHooks();
        var provider = new FixedLoadIdProvider();
        var raw = new TrackServiceJson(_scope.Client, provider, hooks, null);
        var settings = new BatchedTrackSettings.Builder(new BatcherSettings(2000, 1, 20, 5f, 0), new BatcherSettings(10000, 1, 10, 5f, 5),
            1000, 50000, 50000, TimeSpan.FromSeconds(60)).Build()!;
        var factory = raw.GetTrackCallFactory();
        var normal = new FileTrackStorage(_scope.Dispatcher, factory, Path.Combine(_folder, "trackCallsNormal"), settings.NormalPrioritySettings);
        var high = new FileTrackStorage(_scope.Dispatcher, factory, Path.Combine(_folder, "trackCallsHigh"), settings.HighPrioritySettings);
        // Reset for this start only; _sent and _answered run on across the restart, as RunUntil
        // only compares them.
        _loaded = 0;
        _service = new BatchedTrackService(raw, _scope.Client, new SettableNetStatus(), _heart, settings, normal, high,
            TrackPackage.IsHighPriorityTrackCall, provider, hooks, _scope.Dispatcher);
        // The handlers are attached before the frames below run, since those frames deliver the
        // loaded records that _loaded counts.
        _service.OnBeforeSend += (_, _) => _sent++;
        _service.OnBatchFlush += (_, _) => _answered++;
        _service.OnTrackCallLoaded += (_, _) => _loaded++;
        // What the last run kept is read on the storages' threads and handed over on the main thread.
        for (var round = 0; round < 4; round++)
        {
            normal.WaitForFileWork();
            high.WaitForFileWork();
            _scope.World.RunFrame(1f / 60f);
        }
    }

    private sealed record Post(int Pump, DateTime Time, int Status, int Asked, int Records, List<string> Tags);
}

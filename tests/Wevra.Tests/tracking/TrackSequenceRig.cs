using LocalBackend;
using Platform.Tests.Files;
using LocalBackend.Tracking;
using TrackSoak;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Tracking;

/// <summary>
/// One scripted answer of the backend: what it replies to a post, and which of the post's records that reply ends
/// (takes or refuses for good). A late one is held at the backend for a moment before it goes.
/// </summary>
public sealed record SequencedReply(string Name, Func<TrackBatchPost, ScriptedAnswer> Answer, Func<TrackRecord, bool> Ends, bool Late = false)
{
    /// <summary>Ends a record it answers alone (a 413 refuses a lone record for good).</summary>
    public bool EndsAlone { get; init; }

    public bool EndsIn(TrackBatchPost post, TrackRecord record) => Ends(record) || (EndsAlone && post.Records.Count() == 1);

    public static SequencedReply Accept { get; } = new("200", p => TrackReplies.Batches(p), _ => true);

    public override string ToString() => Late ? Name + " late" : Name;
}

/// <summary>
/// The batched track service over the real client, web request and disk queues against the loopback backend, run
/// again and again on one data folder: the backend answers posts with the scripted replies in order (then accepts),
/// and the rig stops and starts the service between them. It knows which records each answer ended and whether the
/// kit had taken that answer in before a stop, so it can tell a record lost or sent again after its end was seen.
/// Normal-priority events unless a test logs high-priority ones too: then two posts may be on their way at once, each
/// taking the next scripted reply as it arrives.
/// </summary>
internal sealed class TrackSequenceRig : IDisposable
{
    private const string Event = "sequence";

    private readonly BackendScope _scope;
    private readonly List<string> _folders = [];
    // With the failing disk: the folder under which every run's folder lies, and the folders of runs killed since.
    private readonly string? _root;
    private readonly List<string> _dead = new();
    private readonly object _gate = new();
    private readonly Queue<SequencedReply> _script = new();
    private readonly List<Answered> _answered = new();
    private readonly List<string> _tags = new();
    private DateTime _now = DateTime.UtcNow;
    private TrackRun? _run;
    private int _started;
    private int _ended;
    // Posts before this one were answered and taken in: the run was quiet on two steps in a row, frames between them.
    private int _takenIn;
    private int _quietAt = -1;
    private readonly HashSet<string> _killed = new();
    // The failing disk under the data folder, and the fault armed at a post of the run (or at its stop).
    private readonly FailingDisk? _disk;
    private (int Post, DiskFault Fault)? _armAt;
    private int _runPosts;
    // Records logged while the disk failed: never on disk, so a stop may lose them.
    private readonly HashSet<string> _unwritten = new();

    /// <param name="failingDisk">
    /// Each run's data folder on one failing disk; a killed run's folder no longer fails (what the dead process still
    /// does touches only its folder, and counts toward no fault).
    /// </param>
    public TrackSequenceRig(bool failingDisk = false)
    {
        if (failingDisk)
        {
            _root = NewFolder();
            Directory.CreateDirectory(_root);
            _folders.Add(Path.Combine(_root, "run0"));
            _disk = new FailingDisk(_root)
            {
                LosesUnkeptWrites = true,
                Exempt = path =>
                {
                    lock (_dead) return _dead.Any(dead => path.StartsWith(dead + "/", StringComparison.Ordinal));
                },
            };
        }
        else
        {
            _folders.Add(NewFolder());
        }

        _scope = new BackendScope();
        _scope.Client.SetSession(BackendScope.SessionWithToken());
        TimeUtil.OverrideDateTimeUtc = _now;
        _scope.Server.Tracking.DefaultVerdict = null;
        _scope.Server.Tracking.When(_ => true, Reply, int.MaxValue);
    }

    /// <summary>What happened, for a failure's message.</summary>
    public string Story
    {
        get
        {
            lock (_gate)
            {
                return string.Join("; ", _answered.Select(a => (a.Seen ? "" : "unseen ") + "run " + a.Run + " " + a.Reply + " [" +
                    string.Join(",", a.Post.Records.Select(Tag)) + "]"));
            }
        }
    }

    private bool Quiet => Volatile.Read(ref _started) == Volatile.Read(ref _ended);

    private string _folder => _folders[^1];

    public void Script(IEnumerable<SequencedReply> replies)
    {
        lock (_gate)
        {
            foreach (var reply in replies) _script.Enqueue(reply);
        }
    }

    public void Start()
    {
        ArmNow(-1);
        // Each run's requests carry a token of their own: a killed run's, its engine still retrying, reach no backend.
        _run = new TrackRun(_scope, _folder, token: RunToken(Runs + 1), shareFiles: _disk is null);
        // Counted per run: an answer taken in after a stop ends its request without a word.
        Volatile.Write(ref _started, 0);
        Volatile.Write(ref _ended, 0);
        lock (_gate)
        {
            _takenIn = _answered.Count;
            _quietAt = -1;
            _runPosts = 0;
        }

        _run.WebClient.OnRequestStarted += (_, _) => Interlocked.Increment(ref _started);
        _run.WebClient.OnSuccess += (_, _) => Interlocked.Increment(ref _ended);
        _run.WebClient.OnError += (_, _) => Interlocked.Increment(ref _ended);
        lock (_gate) Runs++;
        // What the last run left is read back before the frames that queue it.
        _run.Normal.WaitForFileWork();
        _run.High.WaitForFileWork();
    }

    public int Runs { get; private set; }

    /// <summary>What the failing disk refused so far, for a failure's message.</summary>
    public IReadOnlyList<string> Refused => _disk?.Refused ?? [];

    /// <summary>
    /// The disk fails as the fault says once the run's post of that index has come in (its batch's file closed); with
    /// an index past the run's posts, as the run stops; with -1, from the next start on (its load too).
    /// </summary>
    public void FailAt(int post, DiskFault fault)
    {
        lock (_gate) _armAt = (post, fault);
    }

    /// <summary>The disk comes back: nothing armed refuses any more.</summary>
    public void Recover()
    {
        lock (_gate) _armAt = null;
        _disk?.Recover();
    }

    /// <summary>The run started last.</summary>
    public TrackRun Current => _run!;

    public void Log(int records)
    {
        for (var i = 0; i < records; i++)
        {
            var tag = "r" + _tags.Count;
            _tags.Add(tag);
            if (_disk is { Failing: true }) _unwritten.Add(tag);
            _run!.Service.LogCount(Event, 1, null, tag);
        }
    }

    /// <summary>Records of the high priority (milestones), tagged as the normal ones are: their posts go beside the normal ones'.</summary>
    public void LogHigh(int records)
    {
        for (var i = 0; i < records; i++)
        {
            var tag = "h" + _tags.Count;
            _tags.Add(tag);
            _run!.Service.LogMilestone(Event, tag);
        }
    }

    private static string Tag(TrackRecord record) => record.Text("attribute") ?? record.Text("value") ?? "";

    /// <summary>
    /// Steps frames, the clock a minute on at each quiet moment, until the scripted replies are used up (with
    /// <paramref name="drain"/>, until nothing is left to send) and no request runs.
    /// </summary>
    public void Settle(bool drain = false)
    {
        Step(() => !drain && _script.Count == 0 && Quiet, true);
        // The last answer's callbacks run on the next frames.
        for (var i = 0; i < 3; i++) _scope.World.RunFrame(1f / 60f);
    }

    /// <summary>Steps until the scripted replies are used up, then stops at once, the last answer perhaps still on its way.</summary>
    public void StopWhileAnswering()
    {
        Step(() => _script.Count == 0, false);
        lock (_gate)
        {
            // Not seen before the stop unless it came in already: the stop may take it in or not.
            if (_answered.Count > 0 && !Quiet) _answered[^1] = _answered[^1] with { Seen = false };
        }

        Stop();
    }

    /// <summary>Closes the service, then lets every answer still on its way arrive, as a process would not.</summary>
    public void Stop()
    {
        // Answers a run did not use go with it: the next run's are its own.
        lock (_gate) _script.Clear();
        ArmNow(int.MaxValue);
        _run?.Service.Dispose();
        // No frame is needed once the queues closed: the answers are taken in on their own threads.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (_run is not null && _run.Service.InFlightCount() > 0 && DateTime.UtcNow < deadline) _scope.World.RunFrame(1f / 60f);
        for (var i = 0; i < 3; i++) _scope.World.RunFrame(1f / 60f);
        _run?.Dispose();
        _run = null;
    }

    /// <summary>
    /// Steps until the scripted replies are used up, then the process is killed once its file steps ran: the next run
    /// starts on a copy of the folder as it was, and what the killed run still does touches only its own folder.
    /// </summary>
    public void Kill()
    {
        Step(() => _script.Count == 0, false);
        lock (_gate)
        {
            _script.Clear();
            // From now on the killed run's requests (its engine retrying a dropped one) reach no backend.
            _killed.Add(RunToken(Runs));
            // An answer may have come since the run was last seen quiet, its taking in not yet run.
            for (var i = _takenIn; i < _answered.Count; i++) _answered[i] = _answered[i] with { Seen = false };
        }

        _run!.Normal.WaitForFileWork();
        _run.High.WaitForFileWork();
        var copy = _root is null ? NewFolder() : Path.Combine(_root, "run" + _folders.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CopyFolder(_folder, copy);
        lock (_dead) _dead.Add(_folder);
        _folders.Add(copy);
        _run.Dispose();
        _run = null;
    }

    /// <summary>
    /// Every record was ended by an answer; none went out again after an answer ending it was seen. Null when both
    /// hold, else what failed.
    /// </summary>
    public string? Fault()
    {
        List<Answered> answered;
        lock (_gate) answered = _answered.ToList();
        var endedAt = new Dictionary<string, int>();
        for (var i = 0; i < answered.Count; i++)
        {
            foreach (var record in answered[i].Post.Records)
            {
                var tag = Tag(record);
                // A line the disk kept from going (a narrowing or a delete refused) is sent again: what a fault costs.
                if (endedAt.TryGetValue(tag, out var at) && answered[i].RefusedBefore == 0) return $"{tag} sent again (post {i}) after post {at} ended it and the kit saw that";
                if (answered[i].Seen && answered[i].Reply.EndsIn(answered[i].Post, record)) endedAt[tag] = i;
            }
        }

        var lost = _tags.Where(t => !_unwritten.Contains(t) && !answered.Any(a => a.Post.Records.Any(r => Tag(r) == t && a.Reply.EndsIn(a.Post, r)))).ToList();
        return lost.Count > 0 ? "never ended: " + string.Join(",", lost) : null;
    }

    public void Dispose()
    {
        _run?.Dispose();
        _disk?.Dispose();
        _scope.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
        foreach (var folder in _root is null ? _folders : [.. _folders, _root])
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "wevra-sequence-" + Guid.NewGuid().ToString("N"));

    /// <summary>Copies the folder as the system sees it, open files too (read without the runtime's lock).</summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            using var source = Platform.Files.DataFile.OpenRead(file);
            using var target = File.Create(file.Replace(from, to, StringComparison.Ordinal));
            source.CopyTo(target);
        }
    }

    /// <summary>
    /// Steps frames, the clock a minute on at each quiet moment, until <paramref name="done"/> holds (under the lock)
    /// or eight quiet minutes passed with nothing sent: every wait and back-off is over, so nothing is left to send.
    /// </summary>
    private void Step(Func<bool> done, bool framesFirst)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        var idle = 0;
        var seen = PostCount;
        while (DateTime.UtcNow < deadline)
        {
            if (framesFirst)
            {
                for (var i = 0; i < 3; i++) _scope.World.RunFrame(1f / 60f);
            }

            lock (_gate)
            {
                if (done()) return;
            }

            if (!framesFirst) _scope.World.RunFrame(1f / 60f);
            NoteTakenIn();
            if (PostCount != seen)
            {
                seen = PostCount;
                idle = 0;
            }

            if (!Quiet) continue;
            if (++idle > 8 * 3) return;
            // A third of a minute at a time: a late answer's post is caught before the one after it goes.
            _now = _now.AddSeconds(20);
            TimeUtil.OverrideDateTimeUtc = _now;
        }
    }

    private void NoteTakenIn()
    {
        lock (_gate)
        {
            var count = _answered.Count;
            if (!Quiet)
            {
                _quietAt = -1;
                return;
            }

            if (_quietAt == count) _takenIn = count;
            _quietAt = count;
        }
    }

    private static string RunToken(int run) => "sequence-run-" + run.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-token";

    private int PostCount
    {
        get { lock (_gate) return _answered.Count; }
    }

    private ScriptedAnswer Reply(TrackBatchPost post)
    {
        SequencedReply reply;
        lock (_gate)
        {
            if (_killed.Any(token => post.Request.Headers.Any(h => h.Value.Contains(token, StringComparison.Ordinal)))) return ScriptedAnswer.Drop();
            reply = _script.Count > 0 ? _script.Dequeue() : SequencedReply.Accept;
            _answered.Add(new Answered(Runs, post, reply, true, _disk?.Refused.Count ?? 0));
            _runPosts++;
        }

        ArmNow(_runPosts - 1);

        var answer = reply.Answer(post);
        return reply.Late ? answer.After(TimeSpan.FromMilliseconds(400)) : answer;
    }

    private sealed record Answered(int Run, TrackBatchPost Post, SequencedReply Reply, bool Seen, int RefusedBefore);

    // Arms the fault due at this post (or at the stop), once the run's file steps so far ran on a sound disk.
    private void ArmNow(int post)
    {
        DiskFault fault;
        lock (_gate)
        {
            if (_disk is null || _armAt is not { } due || due.Post > post) return;
            fault = due.Fault;
            _armAt = null;
        }

        _run?.Normal.WaitForFileWork();
        _run?.High.WaitForFileWork();
        _disk.Arm(fault);
    }
}

/// <summary>
/// One run of the track queues on a data folder that outlives it, over a web client of its own when asked (a closed
/// kit's client ends every later answer on its arrival thread, as no frame comes after a stop), else the scope's.
/// </summary>
internal sealed class TrackRun : IDisposable
{
    private readonly ServiceClient? _ownClient;

    /// <param name="shareFiles">Batch files open shared for reading, so a kill can copy them.</param>
    public TrackRun(BackendScope scope, string folder, bool ownClient = true, string? token = null, bool shareFiles = false)
    {
        if (ownClient)
        {
            WebClient = new EngineWebClient(new NetSettings.Builder().Build(), scope.Dispatcher);
            _ownClient = new ServiceClient(WebClient, scope.Settings);
            _ownClient.SetSession(token is null ? BackendScope.SessionWithToken() : BackendScope.SessionWithToken(token));
        }
        else
        {
            WebClient = scope.WebClient;
        }

        var client = (ServiceClient?)_ownClient ?? scope.Client;
        var normalSettings = new BatcherSettings(2000, 1, 50, 0.05f, 0);
        var highSettings = new BatcherSettings(10000, 1, 25, 0.05f, 5);
        var settings = new BatchedTrackSettings.Builder(normalSettings, highSettings, 1000, 50000, 50000, TimeSpan.FromSeconds(60)).Build()!;
        var hooks = new TrackHooks();
        var provider = new FixedLoadIdProvider();
        var raw = new TrackServiceJson(client, provider, hooks, null);
        Normal = new FileTrackStorage(scope.Dispatcher, raw.GetTrackCallFactory(), Path.Combine(folder, "trackCallsNormal"), normalSettings);
        High = new FileTrackStorage(scope.Dispatcher, raw.GetTrackCallFactory(), Path.Combine(folder, "trackCallsHigh"), highSettings);
        if (shareFiles) Normal.CreateBatchFile = High.CreateBatchFile = f => new FileStream(f, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 0);
        Service = new BatchedTrackService(raw, client, new SettableNetStatus(), scope.Dispatcher.GenerateHeartBeat()!, settings, Normal, High,
            TrackPackage.IsHighPriorityTrackCall, provider, hooks, scope.Dispatcher);
    }

    public BatchedTrackService Service { get; }

    public EngineWebClient WebClient { get; }


    public FileTrackStorage Normal { get; }

    public FileTrackStorage High { get; }

    /// <summary>Steps frames, the clock a minute on each, for that many minutes of waits and back-offs.</summary>
    public void StepFor(BackendScope scope, ref DateTime now, int minutes)
    {
        for (var i = 0; i < minutes; i++)
        {
            var until = DateTime.UtcNow.AddMilliseconds(100);
            while (DateTime.UtcNow < until) scope.World.RunFrame(1f / 60f);
            now = now.AddMinutes(1);
            TimeUtil.OverrideDateTimeUtc = now;
        }
    }

    public void Dispose()
    {
        Service.Dispose();
        if (_ownClient is null) return;
        _ownClient.Dispose();
        WebClient.Dispose();
    }
}

/// <summary>The backend's answers a batch post may meet, with the records each ends.</summary>
public static class SequencedReplies
{
    private const string Elsewhere = "http://127.0.0.1:1/track/events";

    /// <summary>The backend's own 413: it splits a batch, and ends a lone record.</summary>
    public static SequencedReply TooLarge { get; } = new("413", _ => ScriptedAnswer.EnvelopeError(413, 413,
        """{"code":413,"category":"RequestTooLarge","message":"The request body is too large."}"""), _ => false) { EndsAlone = true };

    public static SequencedReply Keep(int status, int? retryAfter = null) => new(
        retryAfter is { } wait ? status + " Retry-After " + wait : status.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => ScriptedAnswer.Text(status, "", retryAfter is { } s ? new Dictionary<string, string> { ["Retry-After"] = s.ToString(System.Globalization.CultureInfo.InvariantCulture) } : null),
        _ => false);

    /// <summary>A read reply giving each record the code at its index (modulo the list); 200 names no record.</summary>
    public static SequencedReply Records(params int[] codes) => new(
        "records " + string.Join("/", codes),
        p => TrackReplies.Batches(p, b => BatchVerdict.WithFailedRecords(b.Records.Where(r => CodeOf(r, codes) != 200)
            .Select(r => new RecordVerdict(r.Index, CodeOf(r, codes), 1, "record")).ToArray())),
        r => CodeOf(r, codes) is < 400 or 400 or 413 or 422);

    /// <summary>The endpoint's own refusal of the request's content.</summary>
    public static SequencedReply Refused(int status) =>
        new(status + " from the endpoint", _ => ScriptedAnswer.Error(status, "INVALID_REQUEST", "The batch is malformed."), _ => true);

    /// <summary>A proxy's page with the endpoint's refusal status: the endpoint never judged the batch.</summary>
    public static SequencedReply ProxyPage(int status) => new(status + " proxy page", _ => new ScriptedAnswer
    {
        Status = status, ContentType = "text/html",
        Body = "<html><head><title>400 Request Header Or Cookie Too Large</title></head><body><center><h1>400 Bad Request</h1></center></body></html>"u8.ToArray(),
    }, _ => false);

    public static IReadOnlyList<SequencedReply> All { get; } =
    [
        SequencedReply.Accept,
        Refused(400),
        Refused(422),
        ProxyPage(400),
        ProxyPage(422),
        Records(400, 200, 413),
        Records(422, 202, 500),
        Records(429, 200),
        new("200 for another request", _ => ScriptedAnswer.Json("{\"batches\":1,\"batchResults\":[{\"batchUuid\":\"" + Guid.NewGuid() + "\",\"httpCode\":200}]}"), _ => false),
        new("batch 503 in a read reply", p => TrackReplies.Batches(p, _ => BatchVerdict.Failed(503, 1, "busy")), _ => false),
        new("200 sign-in page", _ => new ScriptedAnswer { Status = 200, Body = "<html>Sign in to the Wi-Fi</html>"u8.ToArray(), ContentType = "text/html" }, _ => false),
        new("200 of 3 MB", _ => new ScriptedAnswer { Status = 200, Body = Enumerable.Repeat((byte)'<', 3 << 20).ToArray(), ContentType = "text/html" }, _ => false),
        new("200 reply cut", p => TrackReplies.Batches(p) is var full ? new ScriptedAnswer { Status = 200, Body = full.Body, CutAfter = full.Body.Length / 2 } : null!, _ => false),
        new("connection dropped", _ => ScriptedAnswer.Drop(), _ => false),
        TooLarge,
        new("413 proxy page", _ => new ScriptedAnswer { Status = 413, ContentType = "text/html", Body = "<html><title>413 Request Entity Too Large</title></html>"u8.ToArray() }, _ => false),
        Keep(425),
        Keep(425, 3),
        Keep(429, 120),
        Keep(500),
        Keep(401),
        new("307 same origin", _ => Redirect(307, TrackingEndpoints.EventsPath), _ => false),
        new("302 same path", _ => Redirect(302, TrackingEndpoints.EventsPath), _ => false),
        new("307 other origin", _ => Redirect(307, Elsewhere), _ => false),
    ];

    public static SequencedReply Late(this SequencedReply reply) => reply with { Late = true };

    private static int CodeOf(TrackRecord record, int[] codes) => codes[(record.Index < 0 ? 0 : record.Index) % codes.Length];

    private static ScriptedAnswer Redirect(int status, string location) =>
        new() { Status = status, Headers = new Dictionary<string, string> { ["Location"] = location }, Body = "<html>moved</html>"u8.ToArray(), ContentType = "text/html" };
}

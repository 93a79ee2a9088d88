using Wevra.Core.EngineUtil;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Log;

namespace Wevra.Tests.Services.RemoteLog;

/// <summary>
/// The batched log service over the real plain service and the real file queues, run again and again on one data
/// folder: the scripted client answers posts of entries with the scripted replies in order (then accepts), the rig
/// logs entries, signs out and in, steps the heartbeat, stops in order or is killed (its folder as the last file step
/// left it, copied, and the next run started on the copy). Each queue's folders lie under a failing disk of its own.
/// It knows which entries each answer ended and whether the kit saw that answer before the stop, so it can tell an
/// entry lost or sent again after its end was seen.
/// </summary>
internal sealed partial class LogSequenceRig : IDisposable
{
    private readonly List<string> _folders = new();
    private readonly Queue<LogReply> _script = new();
    private readonly List<Posted> _posted = new();
    private readonly List<(TaskCompletionSource<ServiceClientResult<Dictionary<string, object>>> Source, Posted Post)> _late = new();
    private readonly List<string> _tags = new();
    private readonly HashSet<string> _torn = new();
    private readonly List<string> _story = new();

    // The number of posts made before each kill.
    private readonly List<int> _kills = new();

    // Entries with two lines on disk at a kill: a log line names no identity, so the next start loads both.
    private readonly HashSet<string> _doubled = new();

    // Entries the queue's bound let go, oldest first, as the kit reports them: no disk would have kept them.
    private readonly HashSet<string> _boundDropped = new();
    private readonly BatcherSettings _settings;
    private DateTime _now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private Run? _run;
    private bool _signedIn = true;
    private bool _stopped;

    public LogSequenceRig(int batch = 3, int retries = 2, int concurrent = 1, int queue = 1000)
    {
        _settings = new BatcherSettings(queue, concurrent, batch, 5f, retries);
        TimeUtil.OverrideDateTimeUtc = _now;
        _disks = [NewDisk("log"), NewDisk("queue")];
        _folders.Add(NewFolder());
    }

    public int Runs { get; private set; }

    /// <summary>What happened, for a failure's message.</summary>
    public string Story => string.Join("; ", _story);

    // The run whose folders the next start uses: its log queue's under the first disk, its held entries' under the second.
    private string Folder => _folders[^1];

    public void Start()
    {
        _run = new Run(Folders(Folder), _settings, _signedIn);
        _run.Client.OnEntries = OnPost;
        _run.Service.OnCallDropped += OnDropped;
        _stopped = false;
        Runs++;
        _story.Add("start");
        Settle();
    }

    public void Script(IEnumerable<LogReply> replies)
    {
        foreach (var reply in replies) _script.Enqueue(reply);
    }

    public void Log(int entries)
    {
        for (var i = 0; i < entries; i++)
        {
            var tag = "e" + _tags.Count;
            _tags.Add(tag);
            _refusedAtLog[tag] = RefusedCount;
            if (Failing) _loggedFailing.Add(tag);
            _run!.Service.Log("error", new Dictionary<string, string?> { ["message"] = tag });
        }

        _story.Add("log " + entries);
        Settle();
    }

    /// <summary>The batch interval passes: late answers come in, then a heartbeat.</summary>
    public void Tick(bool say = true)
    {
        if (say) _story.Add("tick");
        Answer(seen: true);
        _now = _now.AddSeconds(5);
        TimeUtil.OverrideDateTimeUtc = _now;
        _run!.Heart.Pump();
        Settle();
    }

    public void SignOut()
    {
        _signedIn = false;
        _run!.Client.UserAuth = false;
        _story.Add("sign out");
    }

    public void SignIn()
    {
        _signedIn = true;
        _run!.Client.UserAuth = true;
        _story.Add("sign in");
        _run.Client.RaiseReady();
        Settle();
    }

    /// <summary>The service closes; answers still on their way arrive after it.</summary>
    public void Stop()
    {
        _script.Clear();
        _stopped = true;
        _run!.Service.Dispose();
        Answer(seen: false);
        Settle();
        _story.Add("stop");
        _run = null;
        Observe();
    }

    /// <summary>
    /// The process is killed once its file steps ran: the next run starts on a copy of the folder as it was, with the
    /// last line of the newest batch file cut short when <paramref name="tear"/> (a write the kill broke off).
    /// </summary>
    public void Kill(bool tear)
    {
        _script.Clear();
        _stopped = true;
        _run!.LogStorage.WaitForFileWork();
        _run.QueueStorage.WaitForFileWork();
        var copy = NewFolder();
        foreach (var (from, to) in Folders(Folder).Zip(Folders(copy)))
        {
            CopyFolder(from, to);
            CarryHeld(from, to);
        }

        if (tear) Tear(copy);
        foreach (var tag in DiskTags(copy).GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key)) _doubled.Add(tag);

        _folders.Add(copy);
        _kills.Add(_posted.Count);
        _story.Add(tear ? "kill, a line torn" : "kill");
        // What the old process still does touches only its own folders, which the disks no longer fail, and its answers are never seen.
        lock (_dead) _dead.AddRange(Folders(_folders[^2]));
        lock (_late) _late.Clear();
        _run.Service.Dispose();
        _run = null;
        Observe();
    }

    /// <summary>Signs in and accepts everything until nothing more goes out.</summary>
    public void Drain()
    {
        SignIn();
        _story.Add("drain");
        for (int i = 0, quiet = 0; i < 200 && quiet < 8; i++)
        {
            var before = _posted.Count;
            Tick(say: false);
            quiet = _posted.Count == before ? quiet + 1 : 0;
        }
    }

    /// <summary>
    /// Every entry was ended by an answer; none went out again after an answer ending it was seen; nothing went out
    /// once its run had stopped. Null when all hold.
    /// </summary>
    public string? Fault()
    {
        var endedAt = new Dictionary<string, int>();
        for (var i = 0; i < _posted.Count; i++)
        {
            var post = _posted[i];
            if (post.AfterStop) return $"post {i} went out after its run stopped";
            for (var j = 0; j < post.Tags.Count; j++)
            {
                var tag = post.Tags[j];
                // An entry ended while an earlier batch was still on its way may keep its line in that batch's file till
                // that batch ends; a kill meanwhile sends it again, as at-least-once delivery allows.
                // So may an entry a kill left with two lines.
                // A refused disk call since the entry was logged may have left a line of it that could not go.
                if (endedAt.TryGetValue(tag, out var at) && !(_posted[at].Overlapped && _kills.Any(k => k > at && k <= i)) && !_doubled.Contains(tag) &&
                    post.Refused == _refusedAtLog[tag])
                {
                    return $"{tag} sent again (post {i}) after post {at} ended it and the kit saw that";
                }

                if (post.Seen && post.Reply.Ends(j, post.Tags.Count) && !endedAt.ContainsKey(tag)) endedAt[tag] = i;
            }
        }

        // On a disk that never refused a call every entry is on disk from its store; otherwise the ones seen there while
        // it held, logged while it held (a line a refused write put down reached no queue).
        var strict = RefusedCount == 0;
        var lost = _tags.Where(t => !_torn.Contains(t) && !_boundDropped.Contains(t) && (strict || (_durable.Contains(t) && !_loggedFailing.Contains(t))) && !_posted.Any(p => p.Reply is { } reply && p.Tags.Select((tag, j) => tag == t && reply.Ends(j, p.Tags.Count)).Any(e => e))).ToList();
        return lost.Count > 0 ? "never ended: " + string.Join(",", lost) : null;
    }

    public void Dispose()
    {
        Recover();
        _run?.Service.Dispose();
        foreach (var disk in _disks) disk.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private string NewFolder() => "run" + _folders.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Late answers arrive: seen when the service still runs to take them in.</summary>
    private void Answer(bool seen)
    {
        List<(TaskCompletionSource<ServiceClientResult<Dictionary<string, object>>> Source, Posted Post)> late;
        lock (_late)
        {
            late = _late.ToList();
            _late.Clear();
        }

        foreach (var (source, post) in late)
        {
            post.Seen = seen;
            if (post.Reply.Answer(post.Tags.Count) is { } answer) source.SetResult(answer);
            else source.SetException(new IOException("connection reset"));
            Settle();
        }
    }

    private void Settle()
    {
        if (_run is null) return;
        do
        {
            _run.LogStorage.WaitForFileWork();
            _run.QueueStorage.WaitForFileWork();
            _run.Main.ProcessQueue();
        }
        while (_run.Main.HasQueuedActions);
        Observe();
    }

    private void OnDropped(object? sender, LogEntryDroppedEventArgs e)
    {
        if (e.Cause == LogEntryDroppedCause.QueueSizeExceeded && e.DroppedCall.Entry?.GetValueOrDefault("message") is { } tag) _boundDropped.Add(tag);
    }

    private Task<ServiceClientResult<Dictionary<string, object>>> OnPost(List<string> tags)
    {
        var reply = _script.Count > 0 ? _script.Dequeue() : LogReply.Accept;
        bool overlapped;
        lock (_late) overlapped = _late.Count > 0;
        var post = new Posted(Runs, tags, reply, !reply.Late) { AfterStop = _stopped, Overlapped = overlapped, Refused = RefusedCount };
        _posted.Add(post);
        _story.Add((_stopped ? "after the stop, " : "") + "post [" + string.Join(",", tags) + "] " + reply);
        if (reply.Late)
        {
            var source = new TaskCompletionSource<ServiceClientResult<Dictionary<string, object>>>();
            lock (_late) _late.Add((source, post));
            return source.Task;
        }

        return reply.Answer(tags.Count) is { } answer ? Task.FromResult(answer) : Task.FromException<ServiceClientResult<Dictionary<string, object>>>(new IOException("connection reset"));
    }
}

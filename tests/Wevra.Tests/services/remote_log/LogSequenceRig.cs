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
/// left it, copied, and the next run started on the copy). It knows which entries each answer ended and whether the
/// kit saw that answer before the stop, so it can tell an entry lost or sent again after its end was seen.
/// </summary>
internal sealed class LogSequenceRig : IDisposable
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
    private readonly BatcherSettings _settings;
    private DateTime _now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private Run? _run;
    private bool _signedIn = true;
    private bool _stopped;

    public LogSequenceRig(int batch = 3, int retries = 2, int concurrent = 1)
    {
        _settings = new BatcherSettings(1000, concurrent, batch, 5f, retries);
        TimeUtil.OverrideDateTimeUtc = _now;
        _folders.Add(NewFolder());
    }

    public int Runs { get; private set; }

    /// <summary>What happened, for a failure's message.</summary>
    public string Story => string.Join("; ", _story);

    private string Folder => _folders[^1];

    public void Start()
    {
        _run = new Run(Folder, _settings, _signedIn);
        _run.Client.OnEntries = OnPost;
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
        CopyFolder(Folder, copy);
        if (tear) Tear(copy);
        foreach (var tag in Directory.GetFiles(copy, "*.txt", SearchOption.AllDirectories).SelectMany(File.ReadAllLines)
                     .Select(l => System.Text.RegularExpressions.Regex.Match(l, "\"message\":\"(e\\d+)\"").Groups[1].Value)
                     .Where(t => t.Length > 0).GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key))
        {
            _doubled.Add(tag);
        }

        _folders.Add(copy);
        _kills.Add(_posted.Count);
        _story.Add(tear ? "kill, a line torn" : "kill");
        // What the old process still does touches only its own folder, and its answers are never seen.
        lock (_late) _late.Clear();
        _run.Service.Dispose();
        _run = null;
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
                if (endedAt.TryGetValue(tag, out var at) && !(_posted[at].Overlapped && _kills.Any(k => k > at && k <= i)) && !_doubled.Contains(tag))
                {
                    return $"{tag} sent again (post {i}) after post {at} ended it and the kit saw that";
                }

                if (post.Seen && post.Reply.Ends(j, post.Tags.Count) && !endedAt.ContainsKey(tag)) endedAt[tag] = i;
            }
        }

        var lost = _tags.Where(t => !_torn.Contains(t) && !_posted.Any(p => p.Reply is { } reply && p.Tags.Select((tag, j) => tag == t && reply.Ends(j, p.Tags.Count)).Any(e => e))).ToList();
        return lost.Count > 0 ? "never ended: " + string.Join(",", lost) : null;
    }

    public void Dispose()
    {
        _run?.Service.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
        foreach (var folder in _folders)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }

    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "wevra-log-sequence-" + Guid.NewGuid().ToString("N"));

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>Cuts the last line of the newest non-empty batch file in half, its line feed gone; that entry may be lost.</summary>
    private void Tear(string folder)
    {
        var file = Directory.GetFiles(folder, "*.txt", SearchOption.AllDirectories)
            .Where(f => new FileInfo(f).Length > 0).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        if (file is null) return;
        var bytes = File.ReadAllBytes(file);
        var end = bytes.Length - 1;
        var start = Array.LastIndexOf(bytes, (byte)'\n', end - 1) + 1;
        var line = System.Text.Encoding.UTF8.GetString(bytes, start, end - start);
        var tag = System.Text.RegularExpressions.Regex.Match(line, "\"message\":\"(e\\d+)\"").Groups[1].Value;
        _torn.Add(tag);
        File.WriteAllBytes(file, bytes[..(start + (end - start) / 2)]);
    }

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
    }

    private Task<ServiceClientResult<Dictionary<string, object>>> OnPost(List<string> tags)
    {
        var reply = _script.Count > 0 ? _script.Dequeue() : LogReply.Accept;
        bool overlapped;
        lock (_late) overlapped = _late.Count > 0;
        var post = new Posted(Runs, tags, reply, !reply.Late) { AfterStop = _stopped, Overlapped = overlapped };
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

    private sealed class Posted(int run, List<string> tags, LogReply reply, bool seen)
    {
        public int Run { get; } = run;

        public List<string> Tags { get; } = tags;

        public LogReply Reply { get; } = reply;

        public bool Seen { get; set; } = seen;

        public bool AfterStop { get; init; }

        /// <summary>Made while an earlier post's answer was still to come.</summary>
        public bool Overlapped { get; init; }
    }

    private sealed class Run
    {
        public Run(string folder, BatcherSettings settings, bool signedIn)
        {
            var serializer = new LogJobSerializer();
            LogStorage = new FileJobStorage<LogEntry>(Main, "logCalls", Path.Combine(folder, "logCalls"), "LogCalls", settings, serializer);
            QueueStorage = new FileJobStorage<LogEntry>(Main, "logCalls", Path.Combine(folder, "queuedCalls"), "LogCalls", settings, serializer);
            // Shared for reading, so a kill can copy the open batch files.
            LogStorage.CreateBatchFile = QueueStorage.CreateBatchFile = f => new FileStream(f, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 0);
            Client = new SequenceLogClient { UserAuth = signedIn };
            Inner = new LogService(Client, Client.Settings, QueueStorage);
            Service = new BatchedLogService(Inner, Heart, settings, settings, LogStorage, QueueStorage, null);
        }

        public ManualHeartBeat Heart { get; } = new();

        public ManualThreadDispatcher Main { get; } = new(true);

        public SequenceLogClient Client { get; }

        public LogService Inner { get; }

        public BatchedLogService Service { get; }

        public FileJobStorage<LogEntry> LogStorage { get; }

        public FileJobStorage<LogEntry> QueueStorage { get; }
    }

    /// <summary>The backend client of one run: posts of entries go to the rig's script; a metrics post is taken.</summary>
    private sealed class SequenceLogClient : StubServiceClient
    {
        private EventHandler? _ready;

        public Func<List<string>, Task<ServiceClientResult<Dictionary<string, object>>>>? OnEntries { get; set; }

        public bool UserAuth { get; set; } = true;

        public override bool HasUserAuth => UserAuth;

        public override ServiceSession? Session => null;

        public override ServicesSettings? Settings { get; } = new("app-7", "https://backend.test/", 10, true, 512);

        public override event EventHandler? Ready
        {
            add => _ready += value;
            remove => _ready -= value;
        }

        public void RaiseReady() => _ready?.Invoke(this, EventArgs.Empty);

        public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
            Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings)
        {
            var body = (Dictionary<string, object?>)Json.Deserialize(Json.Serialize(requestParams))!;
            var tags = ((List<object?>)body["data"]!).Cast<Dictionary<string, object?>>().Select(e => e.TryGetValue("message", out var m) ? (string?)m ?? "" : "").ToList();
            if (uri is not null && uri.EndsWith("/levels", StringComparison.Ordinal) && OnEntries is { } onEntries) return onEntries(tags);
            return Task.FromResult(LogReply.Codes(tags.Count));
        }
    }
}

/*
 * Holds one life of the log stack and the record of what left it. A Run wires the plain service,
 * the batched service and two file queues to one client, heartbeat and dispatcher; the rig builds
 * another at each start, on the folders the last run left or, after a kill, on a copy. The client
 * reads the tags back out of each posted batch and passes them to OnEntries, where the rig picks a
 * reply and adds a Posted for Fault to check.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Log;

namespace Wevra.Tests.Services.RemoteLog;

// One run of the log stack and what its client saw go out.
internal sealed partial class LogSequenceRig
{
    private sealed class Posted(int run, List<string> tags, LogReply reply, bool seen)
    {
        /// <summary>Calls the disk had refused when the post went out.</summary>
        public int Refused { get; init; }

        public int Run { get; } = run;

        /// <summary>
        /// In batch order, one per entry: the reply says by index which entries it ended.
        /// </summary>
        public List<string> Tags { get; } = tags;

        public LogReply Reply { get; } = reply;

        /// <summary>
        /// True at once for a prompt reply. A late one starts false and is set on delivery: true in
        /// a tick, false after a stop. A kill drops the answer, so it stays false and the entries
        /// may go out again.
        /// </summary>
        public bool Seen { get; set; } = seen;

        public bool AfterStop { get; init; }

        /// <summary>Made while an earlier post's answer was still to come.</summary>
        public bool Overlapped { get; init; }
    }

    private sealed class Run
    {
        public Run(string[] folders, BatcherSettings settings, bool signedIn)
        {
            var serializer = new LogJobSerializer();
            LogStorage = new FileJobStorage<LogEntry>(Main, "logCalls", Path.Combine(folders[0], "logCalls"), "LogCalls", settings, serializer);
            // The plain service and the batched one both get this storage, so they share the held
            // entries.
            QueueStorage = new FileJobStorage<LogEntry>(Main, "logCalls", Path.Combine(folders[1], "queuedCalls"), "LogCalls", settings, serializer);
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

        /// <summary>
        /// Setting UserAuth raises nothing, so a sign-in sets it first and then calls this;
        /// handlers find HasUserAuth already true.
        /// </summary>
        public void RaiseReady() => _ready?.Invoke(this, EventArgs.Empty);

        public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
            Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings)
        {
            // The round trip through JSON leaves plain dictionaries and lists, which the casts
            // below rely on.
            var body = (Dictionary<string, object?>)Json.Deserialize(Json.Serialize(requestParams))!;
            // An entry without a message gives an empty tag, so tags and entries keep the same
            // indexes.
            var tags = ((List<object?>)body["data"]!).Cast<Dictionary<string, object?>>().Select(e => e.TryGetValue("message", out var m) ? (string?)m ?? "" : "").ToList();
            if (uri is not null && uri.EndsWith("/levels", StringComparison.Ordinal) && OnEntries is { } onEntries) return onEntries(tags);
            return Task.FromResult(LogReply.Codes(tags.Count));
        }
    }
}

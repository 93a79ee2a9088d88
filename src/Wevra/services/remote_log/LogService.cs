/*
 * Checks log entries and performance metrics, then sends or holds them, singly or in batches. Log
 * and LogPerformance start with Begin, and a failed check comes back as an error result in a
 * completed task, not as an exception. SendsNow then picks the branch: Hold keeps the items,
 * otherwise a begin event is raised and a JSON POST goes out through the service client. Replies
 * to single sends are read by GetResultFromJson, while batches go through SendBatch to
 * GetBatchResultFromJson. The caller's task comes from a TaskCompletionSource that is completed
 * from the converted reply.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

/// <summary>
/// The client of the backend's log endpoints: one entry, a batch of entries, one metric or a batch of metrics, each one
/// POST. Without user authorisation it holds up to 256 entries (also on disk) and 256 metrics and sends them as one
/// batch each once the client is ready. Main thread only.
/// </summary>
public partial class LogService : LogServiceBase
{
    public const int maxQueuedLogEntries = 256;
    public const int maxQueuedPerformanceMetrics = 256;

    private const string LogMethod = "LogService.Log(level, entry)";
    private const string LogBatchMethod = "LogService.Log(entries)";
    private const string PerformanceMethod = "LogService.LogPerformance(metric)";
    private const string PerformanceBatchMethod = "LogService.LogPerformance(metrics)";

    private readonly ServiceClientBase? serviceClient;
    private readonly ServicesSettings? settings;
    private readonly IBatchedJobStorage<LogEntry>? fileQueueStorage;
    private EventHandler? listener;
    private List<LogEntry> queuedLogEntries = new();
    private List<IPerformanceMetric> queuedPerformanceMetrics = new();
    /// <summary>
    /// Also set when construction fails and the client and settings stay null; Begin turns it into
    /// a failed check before either is used. The base class keeps a separate flag of its own.
    /// </summary>
    private bool disposed;

    public LogService(ServiceClientBase? serviceClient, ServicesSettings? settings, IBatchedJobStorage<LogEntry>? fileQueueStorage)
    {
        // Both checks run before the branch, so a missing client does not hide missing settings.
        var hasClient = Preconditions.NotNull(serviceClient, "serviceClient");
        var hasSettings = Preconditions.NotNull(settings, "settings");
        if (!hasClient || !hasSettings)
        {
            // Unusable: every operation answers as after disposal.
            disposed = true;
            return;
        }

        this.serviceClient = serviceClient;
        this.settings = settings;
        this.fileQueueStorage = fileQueueStorage;
        QueuesDisabled = false;
    }

    public event EventHandler<QueuedLogResultEventArgs>? QueuedLogResultsReceived;

    /// <summary>Sends at once even without user authorisation.</summary>
    public bool QueuesDisabled { get; set; }

    /// <summary>
    /// Read this after Begin's checks have passed, since the client is null on a service whose
    /// construction failed.
    /// </summary>
    private bool SendsNow => serviceClient!.HasUserAuth || QueuesDisabled;

    public override Task<Result> Log(string level, Dictionary<string, string?> entry)
    {
        var checks = Begin();
        checks.True(!string.IsNullOrEmpty(level), "!string.IsNullOrEmpty(level)");
        // An empty level passes here because the check above has already failed it, so it is
        // reported once. The level becomes a segment of the request path.
        checks.True(string.IsNullOrEmpty(level) || PathSegment.IsValid(level), "level is a path segment");
        checks.NotNull(entry, "entry");
        if (entry is not null) checks.True(entry.Count > 0, "entry.Count > 0");
        if (!checks.IsSuccessful) return Task.FromResult(Result.Error(null, checks.ErrorMessage));
        if (!SendsNow) return Task.FromResult(Hold(new LogEntry(level, entry)));

        var source = new TaskCompletionSource<Result>();
        // Raised before the request starts, so subscribers receive a task that is still pending,
        // and an exception from one of them reaches the caller with nothing sent.
        RaiseBeginLog(this, new LogEventArgs<Result>(source.Task, LogMethod));
        serviceClient!.RequestJson(LogServicePaths.Level(settings!.WevraAppId!, level), WebMethod.Post, Body(entry!), ReplySettings)
            .CallbackOrForwardErrors(source, t => GetResultFromJson(t.Result));
        return source.Task;
    }

    public override Task<LogBatchResult> Log(IEnumerable<LogEntry> entries, IDictionary<string, string>? batchModifiers)
    {
        var checks = Begin();
        checks.NotNull(entries, "entries");
        if (!checks.IsSuccessful) return Task.FromResult(new LogBatchResult(checks.ErrorMessage, null, null));
        // ToList gives Hold its own list, so later additions or removals in the caller's
        // collection do not change it; the entries themselves are still shared.
        return SendsNow ? InternalLog(entries, batchModifiers) : Task.FromResult(Hold(entries.ToList()));
    }

    public override Task<Result> LogPerformance(IPerformanceMetric metric)
    {
        var checks = Begin();
        checks.NotNull(metric, "metric");
        // A single metric's name is part of the request path, so it must be a valid segment.
        if (metric is not null) checks.True(PathSegment.IsValid(metric.Metric), "metric.Metric is a path segment");
        if (!checks.IsSuccessful) return Task.FromResult(Result.Error(null, checks.ErrorMessage));
        if (!SendsNow) return Task.FromResult(Hold(metric!));

        var source = new TaskCompletionSource<Result>();
        RaiseBeginLog(this, new LogEventArgs<Result>(source.Task, PerformanceMethod));
        var path = LogServicePaths.Metric(settings!.WevraAppId!, Snid(), (int)DeviceInfo.ClientId, metric!.Metric);
        serviceClient!.RequestJson(path, WebMethod.Post, Body(metric.ToJson()), ReplySettings)
            .CallbackOrForwardErrors(source, t => GetResultFromJson(t.Result));
        return source.Task;
    }

    public override Task<LogBatchResult> LogPerformance(IEnumerable<IPerformanceMetric> metrics)
    {
        var checks = Begin();
        checks.NotNull(metrics, "metrics");
        if (!checks.IsSuccessful) return Task.FromResult(new LogBatchResult(checks.ErrorMessage, null, null));
        return SendsNow ? InternalLogPerformance(metrics) : Task.FromResult(Hold(metrics.ToList()));
    }

    protected override void Dispose(bool disposing)
    {
        // A service whose construction failed also returns here, so the client is set by the time
        // the listener is removed.
        if (disposed) return;
        disposed = true;
        if (!disposing || listener is null) return;
        serviceClient!.Ready -= listener;
        listener = null;
    }

    /// <summary>
    /// Starts an operation's checks. The settings are read only while not disposed, as they may be
    /// null otherwise, and the checks go by ref so that the app id check lands in the value
    /// returned.
    /// </summary>
    private MultiPreconditions Begin()
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        if (!disposed) LogServicePaths.CheckAppId(ref checks, settings!.WevraAppId);
        return checks;
    }

    /// <summary>
    /// Builds one data object per entry, a null entry included, so the number of objects sent
    /// equals the number of entries given.
    /// </summary>
    private Task<LogBatchResult> InternalLog(IEnumerable<LogEntry> entries, IDictionary<string, string>? batchModifiers)
    {
        var data = new List<object>();
        foreach (var entry in entries)
        {
            var item = new Dictionary<string, object>();
            if (entry?.Entry is { } fields)
            {
                foreach (var (key, value) in fields) item[key] = value!;
            }

            // Written after the fields, so the entry's Level wins over a field with the same key:
            // a "level" field of "x" in a "warn" entry goes out as "warn".
            item["level"] = entry?.Level!;
            data.Add(item);
        }

        // An empty batch answers with an empty result list, without a request or a begin event.
        if (data.Count == 0) return Task.FromResult(new LogBatchResult(new List<Result>()));
        var body = new Dictionary<string, object> { ["data"] = data };
        // Left out when null or empty; the copy keeps later changes to the caller's map out of the
        // body.
        if (batchModifiers is { Count: > 0 }) body["modifiers"] = new Dictionary<string, string>(batchModifiers);
        return SendBatch(LogServicePaths.Levels(settings!.WevraAppId!), body, LogBatchMethod);
    }

    private Task<LogBatchResult> InternalLogPerformance(IEnumerable<IPerformanceMetric> metrics)
    {
        var data = new List<object>();
        foreach (var metric in metrics)
        {
            var item = Body(metric.ToJson());
            // Body made a new map, so this does not alter the one ToJson returned. The name
            // travels in the body here, not in the path, so it is not checked as a segment.
            item["metric"] = metric.Metric;
            data.Add(item);
        }

        if (data.Count == 0) return Task.FromResult(new LogBatchResult(new List<Result>()));
        var path = LogServicePaths.Metrics(settings!.WevraAppId!, Snid(), (int)DeviceInfo.ClientId);
        return SendBatch(path, new Dictionary<string, object> { ["data"] = data }, PerformanceBatchMethod);
    }

    /// <summary>
    /// Shared by entry and metric batches; methodName tells the begin event's subscribers which of
    /// the two is sending.
    /// </summary>
    private Task<LogBatchResult> SendBatch(string path, Dictionary<string, object> body, string methodName)
    {
        var source = new TaskCompletionSource<LogBatchResult>();
        RaiseBeginLogBatch(this, new LogEventArgs<LogBatchResult>(source.Task, methodName));
        serviceClient!.RequestJson(path, WebMethod.Post, body, ReplySettings).CallbackOrForwardErrors(source, t => GetBatchResultFromJson(t.Result));
        return source.Task;
    }

    /// <summary>
    /// Without a session the metric paths carry 0, as in "/perf/sn/0/client/".
    /// </summary>
    private int Snid() => serviceClient!.Session is { } session ? (int)session.Snid : 0;

    /// <summary>
    /// Copies the pairs into a new map of the type the request body uses; T covers both string and
    /// object values. Null values are kept, and a repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, object> Body<T>(IEnumerable<KeyValuePair<string, T>> pairs)
    {
        var body = new Dictionary<string, object>();
        foreach (var (key, value) in pairs) body[key] = value!;
        return body;
    }
}

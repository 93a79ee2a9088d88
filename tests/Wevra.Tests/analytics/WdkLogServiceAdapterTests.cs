/*
 * Checks the adapter that turns analytics builders into metrics for the log service. Outside a
 * batch each metric goes out at once as a single call; between StartBatch and EndBatch metrics are
 * collected, up to a limit, and sent together. Values are taken from the builder when the metric
 * is made, and its checks decide which keys the metric holds and whether it is sent at all.
 * RecordingLogService receives the result, and the captured log shows failed preconditions and
 * dropped metrics.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics.Adapters;
using Wevra.Metrics.Analytics.Adapters.Implementations;
using Wevra.Tests.Core.Platform;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;
using DeviceClientId = Wevra.Core.Platform.ClientId;

namespace Wevra.Tests.Analytics;

[Collection(Wevra.Tests.Core.Logging.ProcessStateCollection.Name)]
public sealed class WdkLogServiceAdapterTests : IDisposable
{
    /// <summary>
    /// Must equal the adapter's message exactly, and the number in it follows the limit passed in
    /// the constructor below.
    /// </summary>
    private const string LimitWarning = "mPerformanceMetricsList has reached its batching limit of 500. Removing oldest metric.";

    private readonly CapturedLog _log = new();
    private readonly RecordingLogService _service = new();
    private readonly WdkLogServiceAdapter _adapter;

    public WdkLogServiceAdapterTests()
    {
        _adapter = new WdkLogServiceAdapter(_service, 500);
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Sets the common fields that the adapter checks and leaves the session id and device facts
    /// unset, so tests can add them where needed. It changes and returns the same instance; the
    /// type parameter keeps the concrete builder type for the caller.
    /// </summary>
    private static T Filled<T>(T builder) where T : LogBuilderBase
    {
        builder.Category = "fps";
        builder.GamePhase = "InGame";
        builder.AppVersion = "1.2.3";
        builder.MemoryUsageMB = 128;
        return builder;
    }

    private static LogPerformanceBuilder Performance(double frameTime = 16.6, int samples = 30) =>
        Filled(new LogPerformanceBuilder { FrameTime = frameTime, NumberOfSamples = samples });

    [Fact]
    public void OutsideBatch_EachMetricIsOneSingleCallNamedAfterItsKind()
    {
        _adapter.LogPerformance(Performance());
        _adapter.LogLoadTime(Filled(new LogLoadTimeBuilder { LoadTime = 2.5 }));
        _adapter.LogCrash(Filled(new LogCrashBuilder { CrashInfo = "boom", SessionDuration = 40 }));

        Assert.Equal(new[] { "analytics_performance", "analytics_load_time", "analytics_crash" }, _service.Singles.Select(m => m.Metric));
        Assert.Empty(_service.Batches);
        Assert.Equal(16.6, _service.Singles[0].ToJson()["frameTime"]);
        Assert.Equal("boom", _service.Singles[2].ToJson()["crashInfo"]);
    }

    /// <summary>
    /// The loop sends frame times 0 to 500. When 500 arrives the list already holds 0 to 499, so 0
    /// is removed with one warning, and 1 to 500 remain in order.
    /// </summary>
    [Fact]
    public void Batch_Of501_KeepsTheNewest500InOrder_WithOneWarning()
    {
        _adapter.StartBatch();
        for (var i = 0; i < 501; i++)
        {
            _adapter.LogPerformance(Performance(frameTime: i));
        }

        _adapter.EndBatch();

        var batch = Assert.Single(_service.Batches);
        Assert.Equal(Enumerable.Range(1, 500).Select(i => (double)i), batch.Select(m => (double)m.ToJson()["frameTime"]!));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warn && l.Message == LimitWarning);
        Assert.Empty(_service.Singles);
    }

    [Fact]
    public void EndBatch_WithNothingCollected_SendsNothingAndLeavesBatchMode()
    {
        _adapter.StartBatch();
        _adapter.EndBatch();
        // Logged after the empty batch to show the mode: it arrives as a single call, so EndBatch
        // left batch mode although it had nothing to send.
        _adapter.LogPerformance(Performance());

        Assert.Empty(_service.Batches);
        Assert.Single(_service.Singles);
        Assert.Empty(_log.PreconditionFailures);
    }

    /// <summary>
    /// The second StartBatch reports a failure but neither clears the list nor ends the mode. The
    /// metrics with frame times 1 and 2 therefore leave together, in one batch of two.
    /// </summary>
    [Fact]
    public void StartBatchTwice_OneFailure_AndEverythingCollectedGoesInOneCall()
    {
        _adapter.StartBatch();
        _adapter.LogPerformance(Performance(frameTime: 1));
        _adapter.StartBatch();
        _adapter.LogPerformance(Performance(frameTime: 2));
        _adapter.EndBatch();

        Assert.Single(_log.PreconditionFailures, f => f.Contains("mBatchMode"));
        Assert.Equal(2, Assert.Single(_service.Batches).Count);
    }

    /// <summary>
    /// The flag is checked first, so the call stops there with one failure and does not send an
    /// empty batch.
    /// </summary>
    [Fact]
    public void EndBatch_WithoutStart_OneFailureNamingTheFlag_NoCall()
    {
        _adapter.EndBatch();

        Assert.Contains("mBatchMode", Assert.Single(_log.PreconditionFailures));
        Assert.Empty(_service.Batches);
    }

    /// <summary>
    /// Zero samples fail the metric's own check, which leaves out frameTime and numberOfSamples but
    /// does not drop the metric. It still goes out with the common keys, since those checks passed.
    /// </summary>
    [Fact]
    public void PerformanceWithoutSamples_KeepsCommonKeysButNotItsOwn()
    {
        _adapter.LogPerformance(Performance(samples: 0));

        var map = Assert.Single(_service.Singles).ToJson();
        Assert.Equal(new[] { "category", "gamePhase", "appVersion", "memUsageMB", "sessionId" }, map.Keys);
        Assert.Contains(_log.PreconditionFailures, f => f.Contains("builder.NumberOfSamples > 0"));
    }

    [Fact]
    public void OptionalFacts_AppearInOrder_WhenPresent()
    {
        var builder = Performance();
        builder.SessionId = "s-1";
        builder.DeviceModel = "V8";
        builder.ClientId = DeviceClientId.AndroidPhone;
        builder.DeviceMemoryMB = 4096;
        builder.CarrierName = "Northwind";
        _adapter.LogPerformance(builder);

        var map = Assert.Single(_service.Singles).ToJson();
        // Key order is part of the check: the optional facts come after sessionId and before the
        // metric's own fields.
        Assert.Equal(new[] { "category", "gamePhase", "appVersion", "memUsageMB", "sessionId", "deviceModel", "clientId", "deviceMemoryMB",
            "carrierName", "frameTime", "numberOfSamples" }, map.Keys);
        // The client id stays an enum value in the map and is not turned into text here.
        Assert.Equal(DeviceClientId.AndroidPhone, map["clientId"]);
    }

    /// <summary>
    /// An unset session id still gets its key with a null value, unlike the optional device facts,
    /// whose keys are left out when absent.
    /// </summary>
    [Fact]
    public void AbsentSession_IsWrittenAsNull()
    {
        _adapter.LogLoadTime(Filled(new LogLoadTimeBuilder { LoadTime = 1 }));

        var map = Assert.Single(_service.Singles).ToJson();
        Assert.True(map.ContainsKey("sessionId"));
        Assert.Null(map["sessionId"]);
    }

    /// <summary>
    /// An empty category fails the common checks, so the metric has no name and holds only its own
    /// loadTime. The adapter drops it with one warning in either mode. In a batch nothing is left
    /// to send, so EndBatch makes no call.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MetricWhoseCommonChecksFailed_HasNoName_AndIsDroppedWithALine(bool batched)
    {
        var builder = Filled(new LogLoadTimeBuilder { LoadTime = 3 });
        builder.Category = "";
        var metric = new WdkLogServiceAdapter.LogLoadTimeMetric(builder);
        Assert.Null(metric.Metric);
        Assert.Equal(new[] { "loadTime" }, metric.ToJson().Keys);

        if (batched) _adapter.StartBatch();
        _adapter.LogLoadTime(builder);
        if (batched) _adapter.EndBatch();

        Assert.Empty(_service.Singles);
        Assert.Empty(_service.Batches);
        Assert.Single(_log.At(LogLevel.Warn), l => l.Message.StartsWith("Metric dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// One builder breaks five checks and five failures are logged, so a failed check does not stop
    /// the later ones, including the crash metric's own.
    /// </summary>
    [Fact]
    public void CommonChecks_AreAllEvaluated()
    {
        _adapter.LogCrash(new LogCrashBuilder { MemoryUsageMB = -1 });

        var failures = _log.PreconditionFailures.ToList();
        Assert.Equal(5, failures.Count);
        Assert.Contains(failures, f => f.Contains("builder.MemoryUsageMB >= 0"));
        Assert.Contains(failures, f => f.Contains("string.IsNullOrEmpty(builder.CrashInfo)"));
    }

    /// <summary>
    /// One builder instance is logged twice with changes in between. The batch is sent only at the
    /// end, so the first metric would show "p95" and 20 if it read the builder late; it must still
    /// hold "fps" and 10.
    /// </summary>
    [Fact]
    public void ChangingTheBuilderAfterwards_DoesNotChangeTheMetricMade()
    {
        var builder = Performance(frameTime: 10);
        _adapter.StartBatch();
        _adapter.LogPerformance(builder);
        builder.Category = "p95";
        builder.FrameTime = 20;
        _adapter.LogPerformance(builder);
        _adapter.EndBatch();

        var batch = Assert.Single(_service.Batches);
        Assert.Equal(new object?[] { "fps", "p95" }, batch.Select(m => m.ToJson()["category"]));
        Assert.Equal(new object?[] { 10.0, 20.0 }, batch.Select(m => m.ToJson()["frameTime"]));
    }

    /// <summary>
    /// Four events are raised and two are seen: the pair after ClearTelemetryEvents reaches no
    /// handler. The sender passed on is the inner log service, not the adapter.
    /// </summary>
    [Fact]
    public void BeginEvents_ArePassedOnWithSenderAndArguments_UntilCleared()
    {
        var seen = new List<(object? Sender, string Method)>();
        _adapter.BeginLog += (s, e) => seen.Add((s, e.MethodName));
        _adapter.BeginLogBatch += (s, e) => seen.Add((s, e.MethodName));
        var single = new LogEventArgs<Result>(Task.FromResult(Result.Success()), "LogService.LogPerformance(metric)");
        var batch = new LogEventArgs<LogBatchResult>(Task.FromResult(new LogBatchResult(new List<Result>())), "LogService.LogPerformance(metrics)");

        _service.BeginSingle(single);
        _service.BeginBatch(batch);
        _adapter.ClearTelemetryEvents();
        _service.BeginSingle(single);
        _service.BeginBatch(batch);

        Assert.Equal(new[] { ((object?)_service, "LogService.LogPerformance(metric)"), (_service, "LogService.LogPerformance(metrics)") }, seen);
    }
}

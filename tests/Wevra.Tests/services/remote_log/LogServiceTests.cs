/*
 * Runs LogService against a local backend and checks the requests it sends, how it reads replies,
 * and what it does without a session. The constructor signs the client in, so a test that wants
 * entries held first sets the session to null. Scripted answers are queued before the call that
 * consumes them, and _scope.Run drives the returned task to its result. Failures are expected as
 * results with ErrorInfo, not as faulted tasks.
 */
using System.Text.Json;
using LocalBackend;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

public sealed class LogServiceTests : LoggingTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the server's request count and the held
    /// items start from nothing every time.
    /// </summary>
    private readonly BackendScope _scope = new();
    private readonly LogService _service;

    public LogServiceTests()
    {
        _scope.Client.SetSession(BackendScope.SessionWithToken());
        _service = new LogService(_scope.Client, _scope.Settings, null);
    }

    public override void Dispose()
    {
        // The service goes first because it was built on the scope's client and settings.
        // AfterDispose_EveryOperationFailsItsCheck has already disposed it by this point, so a
        // second Dispose must be harmless.
        _service.Dispose();
        _scope.Dispose();
        base.Dispose();
    }

    private static Dictionary<string, string?> Message(string text) => new() { ["message"] = text };

    /// <summary>
    /// Messages are numbered from m0, which lets a test check order as well as count.
    /// </summary>
    private static LogEntry[] Entries(int count) => Enumerable.Range(0, count).Select(i => new LogEntry("info", Message("m" + i))).ToArray();

    [Fact]
    public void SignedIn_OneEntry_IsPostedUnderItsLevel_AfterTheBeginEvent()
    {
        var begun = new List<(object? Sender, string Method, int RequestsSoFar)>();
        // The handler copies the request count at the moment the event fires; the 0 expected below
        // proves that BeginLog comes before the request is sent.
        _service.BeginLog += (s, e) => begun.Add((s, e.MethodName, _scope.Server.RequestCount));

        var task = _service.Log("error", Message("x"));
        var result = _scope.Run(task);

        Assert.True(result.IsSuccessful);
        Assert.Equal([((object?)_service, "LogService.Log(level, entry)", 0)], begun);
        var request = _scope.Server.LastRequest!;
        Assert.Equal(("POST", "/log/v1/app/app-42/level/error", "{\"message\":\"x\"}"), (request.Method, request.Path, request.BodyText));
        Assert.Equal("token secret-token", request.Header("Authorization"));
    }

    // The server decodes all but "%2F", so a level that arrives whole, without a query, went as one encoded segment.
    [Theory]
    [InlineData("a/b?c", "/log/v1/app/app-42/level/a%2Fb?c")]
    [InlineData("w a#rn", "/log/v1/app/app-42/level/w a#rn")]
    public void LevelText_IsPercentEncodedAsOneSegment(string level, string path)
    {
        _scope.Run(_service.Log(level, Message("x")));

        // An unescaped "?" would move "c" into the query, and an unescaped "#" would start a
        // fragment, which is not sent, cutting the path at "w a".
        Assert.Equal((path, ""), (_scope.Server.LastRequest!.Path, _scope.Server.LastRequest.Query));
    }

    [Theory]
    [InlineData(".", "level is a path segment")]
    [InlineData("..", "level is a path segment")]
    [InlineData("", "!string.IsNullOrEmpty(level)")]
    [InlineData("error", "entry.Count > 0")]
    public void BadLevelOrEmptyEntry_FailsAtOnce_WithoutARequest(string level, string check)
    {
        // The "error" row pairs a valid level with an empty entry, while the other rows pair a bad
        // level with a valid entry, so only one check can fail per row.
        var task = _service.Log(level, level == "error" ? new Dictionary<string, string?>() : Message("x"));

        // Looked at before Run steps anything: the argument checks finish the task synchronously.
        Assert.True(task.IsCompleted);
        Assert.Contains(check, _scope.Run(task).ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Fact]
    public void Batch_WithoutModifiers_HasNoModifiersKey_AndAnEmptyBatchSendsNothing()
    {
        var begun = 0;
        _service.BeginLogBatch += (_, _) => begun++;

        // Modifiers alone do not make a batch worth sending: with no entries the task is already
        // complete, the result list is empty and BeginLogBatch stays silent.
        var empty = _service.Log(Array.Empty<LogEntry>(), new Dictionary<string, string> { ["a"] = "1" });
        Assert.True(empty.IsCompleted);
        Assert.Empty(_scope.Run(empty).EntryResults!);
        Assert.Equal(0, begun);

        // The entry has its own "level" key with "x", yet the body carries "warn": the LogEntry's
        // level wins. The null value is written as null instead of being dropped, and an empty
        // modifiers dictionary counts as none.
        var result = _scope.Run(_service.Log(new[] { new LogEntry("warn", new Dictionary<string, string?> { ["level"] = "x", ["n"] = null }) },
            new Dictionary<string, string>()));

        Assert.True(Assert.Single(result.EntryResults!).IsSuccessful);
        Assert.Equal("""{"data":[{"level":"warn","n":null}]}""", _scope.Server.LastRequest!.BodyText);
        Assert.Equal("/log/v1/app/app-42/levels", _scope.Server.LastRequest.Path);
        Assert.Equal(1, begun);
    }

    [Fact]
    public void Batch_WithModifiers_CarriesThemAsAnObject()
    {
        _scope.Run(_service.Log(Entries(1), new Dictionary<string, string> { ["DeviceOS"] = "OS 1" }));

        // Parsing the body leaves the position of "modifiers" open; only its content is pinned.
        using var body = JsonDocument.Parse(_scope.Server.LastRequest!.BodyText);
        Assert.Equal("""{"DeviceOS":"OS 1"}""", body.RootElement.GetProperty("modifiers").GetRawText());
    }

    [Fact]
    public void Metrics_GoToTheirPaths_SingleByName_BatchWithTheNameInEachBody()
    {
        // The client id depends on the platform the tests run on, so the expected path is built
        // from DeviceInfo and not written out.
        var client = ((int)DeviceInfo.ClientId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _scope.Run(_service.LogPerformance(new PerformanceMetricLevel { LevelId = "3" }));
        Assert.Equal("/log/v1/app/app-42/perf/sn/47/client/" + client + "/metric/level", _scope.Server.LastRequest!.Path);

        _scope.Run(_service.LogPerformance(new IPerformanceMetric[] { new PerformanceMetricLevel { LevelId = "4" }, new PerformanceMetricLobby() }));

        Assert.Equal("/log/v1/app/app-42/perf/sn/47/client/" + client + "/metrics", _scope.Server.LastRequest!.Path);
        // The server gathers metrics across both requests: index 0 is the single post, whose name
        // is in the path, and the next two come from the batch.
        var metrics = _scope.Server.RemoteLog.Metrics;
        Assert.Equal("3", metrics[0].GetProperty("levelId").GetString());
        Assert.Equal(["level", "lobby"], metrics.Skip(1).Select(m => m.GetProperty("metric").GetString()));
        // The name is added after the record's own keys, so "metric" must be the last property of
        // the batch element.
        Assert.Equal("metric", metrics[1].EnumerateObject().Last().Name);
    }

    [Fact]
    public void QueuesDisabled_SendsWithoutASession_WithNetworkZero()
    {
        _scope.Client.SetSession(null);
        // Without this flag a metric logged with no session would be held. With it the metric goes
        // out at once, and the "sn" segment becomes 0 instead of the session's 47.
        _service.QueuesDisabled = true;

        _scope.Run(_service.LogPerformance(new PerformanceMetricLevel()));

        Assert.StartsWith("/log/v1/app/app-42/perf/sn/0/client/", _scope.Server.LastRequest!.Path, StringComparison.Ordinal);
        Assert.EndsWith("/metric/level", _scope.Server.LastRequest.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void BatchReply_GivesOneResultPerElement_WithTheFormattedError()
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json("""{"data":[{"status_code":0},{"status_code":500,"error_data":{"code":7,"message":"m"}},{"status_code":2,"error_data":"plain"},{"status_code":3,"error_data":{}}]}"""));

        var result = _scope.Run(_service.Log(Entries(4), null));

        // The batch succeeds although three entries were refused; a caller has to look through
        // EntryResults to find them.
        Assert.True(result.IsSuccessful);
        var entries = result.EntryResults!;
        Assert.True(entries[0].IsSuccessful);
        Assert.Equal("Error: [ Category = <none>, Code = 7, Details = <none>, Message = m ]", entries[1].ErrorInfo!.Message);
        Assert.Equal("plain", entries[2].ErrorInfo!.Message);
        Assert.Equal(string.Empty, entries[3].ErrorInfo!.Message);
    }

    /// <summary>
    /// An empty or non-JSON body falls back to the general error, and an error object is formatted,
    /// with its code accepted as a string too. Text in "error_data" makes a single call's reply
    /// unreadable, unlike in a batch element, where it becomes the message.
    /// </summary>
    [Theory]
    [InlineData("", "Internal error.")]
    [InlineData("""{"error_data":{"category":"Log.Bad","code":"12","details":"d","message":"no"}}""", "Error: [ Category = Log.Bad, Code = 12, Details = d, Message = no ]")]
    [InlineData("""{"error_data":"text"}""", "The log service's reply could not be read.")]
    [InlineData("not json", "Internal error.")]
    public void FailedSingleCall_ReadsTheErrorBody_AndNeverFaults(string body, string message)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Text(500, body));

        var task = _service.Log("error", Message("x"));
        var result = _scope.Run(task);

        Assert.False(task.IsFaulted);
        Assert.Equal(message, result.ErrorInfo!.Message);
        Assert.NotNull(result.ErrorInfo.InnerError);
    }

    // The endpoint takes a single entry or metric with an empty object; any other 200 (an error object, a proxy's JSON,
    // a batch's reply, "{}" with more after it) delivered nothing.
    [Theory]
    [InlineData("""{"error":"unauthorized"}""")]
    [InlineData("""{"error_data":{"code":401,"message":"no"}}""")]
    [InlineData("""{"status":"ok","portal":"Sign in to the Wi-Fi"}""")]
    [InlineData("""{"data":[{"status_code":0}]}""")]
    [InlineData("""{}{"error":"unauthorized"}""")]
    [InlineData("{}<html>gateway</html>")]
    [InlineData("{} []")]
    [InlineData("{,}")]
    public void SingleCall_A200WhoseBodyIsNotTheEmptyObject_IsAnUnreadableReply(string body)
    {
        // Queued twice because the entry and the metric below each consume one answer.
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json(body));
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json(body));

        var entry = _scope.Run(_service.Log("error", Message("x")));
        var metric = _scope.Run(_service.LogPerformance(new PerformanceMetricLobby()));

        Assert.Equal(("The log service's reply could not be read.", "The log service's reply could not be read."),
            (entry.ErrorInfo?.Message, metric.ErrorInfo?.Message));
    }

    /// <summary>
    /// Whitespace around and inside the braces is legal JSON, so the check for an empty object must
    /// not compare the raw text with "{}".
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData(" \r\n\t{ \n}\r\n ")]
    public void SingleCall_TheEmptyObject_IsADelivery(string body)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json(body));
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json(body));

        Assert.True(_scope.Run(_service.Log("error", Message("x"))).IsSuccessful);
        Assert.True(_scope.Run(_service.LogPerformance(new PerformanceMetricLobby())).IsSuccessful);
    }

    /// <summary>
    /// The 500 row has a well-formed body, which shows that a failed status outweighs the data. The
    /// 200 rows break the shape in turn: "data" is no array, an element lacks "status_code", an
    /// element is no object.
    /// </summary>
    [Theory]
    [InlineData(500, """{"data":[{"status_code":0}]}""", "Internal error occurred.")]
    [InlineData(200, """{"data":{}}""", "The log service's reply could not be read.")]
    [InlineData(200, """{"data":[{"code":0}]}""", "The log service's reply could not be read.")]
    [InlineData(200, """{"data":[7]}""", "The log service's reply could not be read.")]
    public void FailedOrUnreadableBatchReply_IsAFailedBatch_NotAFault(int status, string body, string message)
    {
        _scope.Server.Script.Enqueue(ScriptedAnswer.Text(status, body));

        var task = _service.Log(Entries(1), null);
        var result = _scope.Run(task);

        Assert.False(task.IsFaulted);
        // Null, not an empty list, marks a batch in which no entry was judged.
        Assert.Null(result.EntryResults);
        Assert.Equal(message, result.ErrorInfo!.Message);
    }

    [Fact]
    public void BatchReplyPastTheLogsCap_IsNoAnswer_JudgingNoEntry()
    {
        // The spaces alone fill the cap, so the JSON before them pushes the reply over it.
        // Trailing whitespace is valid JSON, which leaves the size as the only reason to reject
        // it.
        _scope.Server.Script.Enqueue(ScriptedAnswer.Json("""{"data":[{"status_code":0}]}""" + new string(' ', (int)LogService.MaxReplyBytes)));

        var result = _scope.Run(_service.Log(Entries(1), null));

        Assert.Null(result.EntryResults);
        Assert.Equal(0, result.Status);
        Assert.Equal("Internal error occurred.", result.ErrorInfo!.Message);
    }

    [Fact]
    public void SignedOut_HoldsUpTo256Entries_ThenRefuses()
    {
        _scope.Client.SetSession(null);
        // Holding an entry already reports success, though nothing has been sent. These 255 and
        // "last" make 256, and the next one is refused.
        for (var i = 0; i < 255; i++) Assert.True(_scope.Run(_service.Log("info", Message("h" + i))).IsSuccessful);

        Assert.True(_scope.Run(_service.Log("info", Message("last"))).IsSuccessful);
        Assert.Equal("Too many log entries are queued", _scope.Run(_service.Log("info", Message("over"))).ErrorInfo!.Message);
        Assert.Equal(0, _scope.Server.RequestCount);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void SignedOut_ABatchIsHeldWholeOrRefusedWhole_At256(int batch, bool accepted)
    {
        _scope.Client.SetSession(null);
        // With 254 held, a batch of 2 reaches exactly 256 and is taken, while 3 would make 257 and
        // is refused as a whole, not cut to fit.
        _scope.Run(_service.Log(Entries(254), null));

        var result = _scope.Run(_service.Log(Entries(batch), null));

        Assert.Equal(accepted, result.IsSuccessful);
        if (accepted) Assert.Equal(batch, result.EntryResults!.Count);
        else Assert.Equal("Too many log entries are queued", result.ErrorInfo!.Message);
    }

    [Fact]
    public void SignedOut_MetricsAreHeldUpTo256()
    {
        _scope.Client.SetSession(null);
        // A single call may fill the metric queue to its limit of 256; the next metric is the
        // 257th.
        _scope.Run(_service.LogPerformance(Enumerable.Range(0, 256).Select(_ => (IPerformanceMetric)new PerformanceMetricLobby()).ToList()));

        Assert.Equal("Too many performance metrics are queued", _scope.Run(_service.LogPerformance(new PerformanceMetricLobby())).ErrorInfo!.Message);
    }

    [Fact]
    public void HeldItems_GoOutAsOneBatchEach_OnceTheClientIsReady()
    {
        _scope.Client.SetSession(null);
        _scope.Run(_service.Log("warn", Message("h1")));
        _scope.Run(_service.Log(Entries(2), new Dictionary<string, string> { ["dropped"] = "yes" }));
        _scope.Run(_service.LogPerformance(new PerformanceMetricLobby()));
        var outcomes = new List<LogBatchResult>();
        // The calls above have already returned success, so this event is where the real outcome
        // of held items shows. It is subscribed before the session returns so that neither outcome
        // is missed.
        _service.QueuedLogResultsReceived += (_, e) => outcomes.Add(e.Result);

        _scope.Client.SetSession(BackendScope.SessionWithToken());
        // Two outcomes are awaited, one for the entries' batch and one for the metrics' batch.
        _scope.StepUntil(() => outcomes.Count == 2);

        var paths = _scope.Server.Requests.Select(r => r.Path).ToList();
        Assert.Equal(2, paths.Count);
        // The order of the two posts is left open, so the paths are searched and not compared as a
        // list.
        Assert.Contains("/log/v1/app/app-42/levels", paths);
        Assert.Contains(paths, p => p.EndsWith("/metrics", StringComparison.Ordinal));
        var levels = _scope.Server.Requests.Single(r => r.Path.EndsWith("/levels", StringComparison.Ordinal)).BodyText;
        // The held batch was logged with modifiers, but entries from separate calls share one
        // post, and the modifiers do not travel with it.
        Assert.DoesNotContain("modifiers", levels, StringComparison.Ordinal);
        Assert.Equal(["h1", "m0", "m1"], _scope.Server.RemoteLog.Entries.Select(e => e.GetProperty("message").GetString()));
        Assert.All(outcomes, o => Assert.True(o.IsSuccessful));
    }

    [Fact]
    public void AfterDispose_EveryOperationFailsItsCheck()
    {
        _service.Dispose();

        Assert.Contains("disposed", _scope.Run(_service.Log("info", Message("x"))).ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Contains("disposed", _scope.Run(_service.Log(Entries(1), null)).ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Contains("disposed", _scope.Run(_service.LogPerformance(new PerformanceMetricLobby())).ErrorInfo!.Message, StringComparison.Ordinal);
        Assert.Equal(0, _scope.Server.RequestCount);
    }
}

/*
 * Exercises how the analytics telemetry follows code flows: a flow is begun, ended with success or
 * failure or given up as missing, and counted per outcome until a report goes out. Each test
 * builds its own TelemetryScope, moves its clock with Advance, and reads the hook events gathered
 * in Flows and Recorded, the "code_flow" counts and the log. Reports here go out while a flow is
 * being ended or a heartbeat runs, once the interval has passed, so the order of Advance and End
 * calls decides what each report holds.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsTelemetryCodeFlowTests
{
    /// <summary>
    /// The first three ends fall inside the 60 second interval and are only counted. The fourth
    /// comes once it has passed, so it is counted first and then sets off the report that includes
    /// it.
    /// </summary>
    [Fact]
    public void Report_CountsEachOutcome_InTheOrderFirstCounted_AndClearsTheKeys()
    {
        using var t = new TelemetryScope();
        End(t, "sync", "fu", ok: false, "timeout");
        End(t, "sync", "fu", ok: true, "");
        End(t, "sync", "fu", ok: false, "timeout");
        t.Scope.Advance(TimeSpan.FromSeconds(60));
        End(t, "sync", "fu", ok: true, null);

        // Null and empty info share the key "Success", while other info is appended, as in
        // "Failure_timeout". Family is the total over both keys, 2 + 2 = 4, not the count of one
        // key.
        var counts = t.Scope.Counts("code_flow");
        Assert.Equal(new[] { ("Failure_timeout", 2L), ("Success", 2L) }, counts.Select(c => (c.Taxonomy!.Class!, c.Value!.Value)));
        Assert.All(counts, c => Assert.Equal(("sync", "InGame", "4", "fu"), (c.Taxonomy!.Kingdom, c.Taxonomy.Phylum, c.Taxonomy.Family, c.Taxonomy.Genus)));
        Assert.Equal(4, t.Flows.Count);

        // The interval after the first report is longer, hence 120 seconds. The family of "1"
        // proves that the four earlier ends were cleared.
        t.Scope.Advance(TimeSpan.FromSeconds(120));
        End(t, "other", null, ok: true, "x");
        Assert.Equal(("other", "Success_x", "1", (string?)null), Last(t));
    }

    /// <summary>
    /// A refused end must not use up the flow, so the same id can still be ended with success.
    /// After that the id leads to no name, which is why the second end logs 'unknown'.
    /// </summary>
    [Fact]
    public void EndWithFailure_NeedsAnError_AndLeavesTheFlowOpen()
    {
        using var t = new TelemetryScope();
        t.Telemetry.BeginCodeFlow("f", null, out var id);

        Assert.False(t.Telemetry.EndCodeFlowWithFailure(id, ""));
        Assert.Contains(t.Scope.Log.PreconditionFailures, m => m.Contains("CodeFlowError can't be null or empty."));
        Assert.True(t.Telemetry.EndCodeFlowWithSuccess(id, ""));
        Assert.False(t.Telemetry.EndCodeFlowWithSuccess(id, ""));
        t.Scope.Log.Single(LogLevel.Info, "Analytics Telemetry: EndCodeFlowWithSuccess('unknown') was already removed");
        Assert.Equal((CodeFlowState.Success, ""), (t.Flows[0].State, t.Flows[0].CodeFlowInfo));
    }

    /// <summary>
    /// With room for two keys, "c" is turned away while the known key "a" still counts up to 2. A
    /// refused key must still be able to set off the report, because only the report empties the
    /// keys; otherwise a full table could stay full.
    /// </summary>
    [Fact]
    public void BeyondTheKeyLimit_OnlyTheNewKeyIsRefused_AndTheReportThatClearsTheKeysStillComes()
    {
        using var t = new TelemetryScope(b => b.TelemetryCodeFlowLimit = 2);
        End(t, "a", null, ok: true, "");
        End(t, "b", null, ok: true, "");
        End(t, "c", null, ok: true, "");
        Assert.Contains(t.Scope.Log.PreconditionFailures, m => m.Contains("The TelemetryCodeFlowLimit of 2 has been reached"));
        End(t, "a", null, ok: true, "");

        t.Scope.Advance(TimeSpan.FromSeconds(60));
        End(t, "c", null, ok: true, "");
        Assert.Equal(new[] { ("a", 2L), ("b", 1L) }, t.Scope.Counts("code_flow").Select(c => (c.Taxonomy!.Kingdom!, c.Value!.Value)));

        // The keys are empty again, so "c" now gets one. Counts also keeps the rows of the first
        // report, hence "a" and "b" in front.
        End(t, "c", null, ok: true, "");
        t.Scope.Advance(TimeSpan.FromSeconds(120));
        End(t, "d", null, ok: true, "");
        Assert.Equal(new[] { "a", "b", "c", "d" }, t.Scope.Counts("code_flow").Select(c => c.Taxonomy!.Kingdom));
    }

    /// <summary>
    /// Both flows are overdue in the same tick, and the report interval has long passed. Reporting
    /// after the first would send "one" alone and leave "two" waiting for a later report.
    /// </summary>
    [Fact]
    public void TheTick_CountsFlowsOpenForFiveMinutes_AsMissing_ReportingOnlyWithTheLast()
    {
        using var t = new TelemetryScope();
        t.Telemetry.BeginCodeFlow("one", null, out _);
        t.Telemetry.BeginCodeFlow("two", "u", out _);
        t.Scope.Advance(TimeSpan.FromMinutes(5));

        t.Telemetry.OnHeartBeat();

        Assert.Equal(new[] { "one", "two" }, t.Flows.Select(f => f.CodeFlowName));
        Assert.All(t.Flows, f => Assert.IsType<MissingCodeFlowEventArgs>(f));
        Assert.Equal(new[] { "Missing", "Missing" }, t.Scope.Counts("code_flow").Select(c => c.Taxonomy!.Class));
        Assert.Equal(2, t.Scope.Log.At(LogLevel.Warn).Count(l => l.Message.EndsWith("State will be marked as missing.")));
    }

    [Fact]
    public void WithAFacade_ReportsGoToTheLogService_InOneBatchPerKey()
    {
        using var t = new TelemetryScope(facade: true);
        End(t, "sync", null, ok: true, "");
        t.Telemetry.OnRecordedEvent("load", "eu", TimeSpan.FromMilliseconds(10));
        // Both kinds of report fall due here. Ending the flow sends the first batch and the
        // recorded event below sends the second, which fixes the order of the batches.
        t.Scope.Advance(TimeSpan.FromSeconds(60));
        End(t, "sync", null, ok: false, "e");
        t.Telemetry.OnRecordedEvent("load", "eu", TimeSpan.FromMilliseconds(10));

        Assert.Empty(t.Scope.Track.CallsNamed("LogCount"));
        var batches = t.LogService.Batches.Select(b => b.Select(m => m.ToJson()).ToList()).ToList();
        Assert.Equal(2, batches.Count);
        // Unlike the class in the counts, the category keeps its trailing underscore when the info
        // is empty.
        Assert.Equal(new object[] { "codeFlow_sync_Success_", "codeFlow_sync_Failure_e" }, batches[0].Select(m => m["category"]));
        Assert.Equal(new object[] { "event_load_average", "event_load_p50", "event_load_p90", "event_load_p95", "event_load_p99", "event_load_p100" },
            batches[1].Select(m => m["category"]));
        Assert.All(batches[1], m => Assert.Equal(("InGame-eu", 2, 10.0), (m["gamePhase"], m["numberOfSamples"], m["frameTime"])));
    }

    /// <summary>
    /// Each row holds a function, so its task is created when the test calls it. An error code is
    /// reported by its enum name, a missing code as "unknown", and a task that faults or is
    /// cancelled counts as a failure with a fixed text.
    /// </summary>
    public static TheoryData<Func<Task<Result>>, CodeFlowState, string> Sends => new()
    {
        { () => Task.FromResult(Result.Success()), CodeFlowState.Success, "success" },
        { () => Task.FromResult(Result.Error(TransportCode.Refused, "no")), CodeFlowState.Failure, "Refused" },
        { () => Task.FromResult(Result.Error(null, "no")), CodeFlowState.Failure, "unknown" },
        { () => Task.FromException<Result>(new InvalidOperationException()), CodeFlowState.Failure, "TaskFaulted" },
        { () => Task.FromCanceled<Result>(new CancellationToken(true)), CodeFlowState.Failure, "TaskCanceled" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void EveryLogSend_IsMeasured_AsACodeFlowAndARecordedEvent(Func<Task<Result>> send, CodeFlowState state, string info)
    {
        using var t = new TelemetryScope(b => { }, facade: true);
        t.Telemetry.LogServiceUserData = "remote";
        // The task has already completed, so the flow and the recorded event can be checked
        // without waiting.
        t.LogService.BeginSingle(new LogEventArgs<Result>(send(), "LogPerformance"));

        var flow = Assert.Single(t.Flows);
        Assert.Equal(("LogPerformance", "remote", state, info), (flow.CodeFlowName, flow.CodeFlowUserData, flow.State, flow.CodeFlowInfo));
        Assert.Equal("LogPerformance", Assert.Single(t.Recorded).EventName);
    }

    [Fact]
    public void Disposal_ClearsTheFacadesEvents_AndStopsMeasuring()
    {
        using var t = new TelemetryScope(facade: true);
        t.Telemetry.Dispose();
        t.LogService.BeginSingle(new LogEventArgs<Result>(Task.FromResult(Result.Success()), "LogPerformance"));
        Assert.Empty(t.Flows);
    }

    [Fact]
    public async Task TheWrapper_MeasuresATask_WhileTheTelemetryIsActive()
    {
        using var t = new TelemetryScope();
        var wrapper = new AnalyticsTelemetryWrapper(t.Telemetry, "w");
        var source = new TaskCompletionSource<Result>();

        // The flow is reported only when the task completes, so nothing may show up yet.
        var wrapped = wrapper.WrapWithTelemetry("Fetch", source.Task);
        Assert.Empty(t.Flows);
        var result = Result.Error(null, "gone");
        source.SetResult(result);

        // Checked before any await: SetResult runs the continuation inline. An error result is no
        // exception, so the wrapped task succeeds and hands on the same instance.
        Assert.True(wrapped.IsCompletedSuccessfully);
        Assert.Same(result, await wrapped);
        Assert.Equal(("Fetch", "w", "unknown"), (t.Flows[0].CodeFlowName, t.Flows[0].CodeFlowUserData, t.Flows[0].CodeFlowInfo));
        Assert.Single(t.Recorded);

        var plain = wrapper.WrapWithTelemetry("Plain", Task.CompletedTask);
        Assert.True(plain.IsCompletedSuccessfully);
        Assert.True((await plain).IsSuccessful);
        Assert.Equal(CodeFlowState.Success, t.Flows[1].State);

        // Without a started state the wrapper returns the very task it was given and measures
        // nothing.
        t.Scope.Shared.HasStarted = false;
        var untouched = Task.FromResult(Result.Success());
        Assert.Same(untouched, wrapper.WrapWithTelemetry("Late", untouched));
    }

    /// <summary>
    /// Begins and ends a flow at one instant and asserts that both calls are accepted. A failure
    /// needs a non-empty info, or the second assertion fails.
    /// </summary>
    private static void End(TelemetryScope t, string name, string? userData, bool ok, string? info)
    {
        Assert.True(t.Telemetry.BeginCodeFlow(name, userData, out var id));
        Assert.True(ok ? t.Telemetry.EndCodeFlowWithSuccess(id, info) : t.Telemetry.EndCodeFlowWithFailure(id, info));
    }

    private static (string?, string?, string?, string?) Last(TelemetryScope t)
    {
        var c = t.Scope.Counts("code_flow")[^1].Taxonomy!;
        return (c.Kingdom, c.Class, c.Family, c.Genus);
    }

    /// <summary>
    /// Its member's name, not its number, is the info expected for a refused send.
    /// </summary>
    private enum TransportCode
    {
        Refused = 3,
    }
}

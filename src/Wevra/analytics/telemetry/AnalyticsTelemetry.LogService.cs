/*
 * Times the log service's own sends by treating each as a code flow plus a recorded event. The
 * handlers, attached in the constructor and detached on disposal, pass the method name and task to
 * Measure, which begins both and ends them in the task's callback. The static methods take the
 * telemetry as an argument, so AnalyticsTelemetryWrapper shares them.
 */
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Log;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsTelemetry
{
    internal const string SuccessInfo = "success";

    /// <summary>Begins a code flow and a recorded event named after the method; an id is 0 where its begin failed.</summary>
    internal LogServiceTelemetryData BeginTelemetry(string? methodId) => BeginTelemetry(this, methodId, LogServiceUserData);

    internal static LogServiceTelemetryData BeginTelemetry(AnalyticsTelemetryBase telemetry, string? methodId, string? userData)
    {
        telemetry.BeginCodeFlow(methodId, userData, out var codeFlowId);
        telemetry.BeginRecordedEvent(methodId, userData, out var eventId);
        return new LogServiceTelemetryData(codeFlowId, eventId);
    }

    /// <summary>The outcome text of a finished task: "success", a task state, the result's error value or "unknown".</summary>
    internal static string OutcomeInfo<T>(Task<T> task, bool logNotCompleted) where T : Result
    {
        // The order matters: reading Result would block on a running task and throw on a faulted
        // or cancelled one, so those states are answered first.
        if (!task.IsCompleted)
        {
            if (logNotCompleted) Log<AnalyticsTelemetry>.Error("Task is not completed in FinishTelemetry callback");
            return "TaskNotCompleted";
        }

        if (task.IsFaulted) return "TaskFaulted";
        if (task.IsCanceled) return "TaskCanceled";
        var result = task.Result;
        if (result.IsSuccessful) return SuccessInfo;
        return result.ErrorValue is { } error ? StringUtil.ToStringInvariant(error) : "unknown";
    }

    internal static void FinishTelemetry(AnalyticsTelemetryBase telemetry, CodeFlowId codeFlowId, RecordedEventId eventId, string info)
    {
        // Only the exact success text ends the flow as a success; task states and error values
        // become the failure's info, and so part of what is tallied.
        if (info == SuccessInfo) telemetry.EndCodeFlowWithSuccess(codeFlowId, info);
        else telemetry.EndCodeFlowWithFailure(codeFlowId, info);
        telemetry.EndRecordedEvent(eventId);
    }

    private void OnBeginLog(object? sender, LogEventArgs<Result> e) => Measure(e.MethodName, e.LogTask);

    private void OnBeginLogBatch(object? sender, LogEventArgs<LogBatchResult> e) => Measure(e.MethodName, e.LogTask);

    private void Measure<T>(string methodName, Task<T> logTask) where T : Result
    {
        var data = BeginTelemetry(methodName);
        logTask.Callback(task => FinishTelemetry(this, data.CodeFlowId, data.RecordedEventId, OutcomeInfo(task, true)));
    }
}

using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Metrics.Analytics;

/// <summary>Measures any task as a code flow and a recorded event named after the method, while the telemetry is active.</summary>
public class AnalyticsTelemetryWrapper
{
    private readonly AnalyticsTelemetryBase? mTelemetry;
    private readonly string? mTelemetryUserData;

    public AnalyticsTelemetryWrapper(AnalyticsTelemetryBase? analyticsTelemetry, string? telemetryUserData)
    {
        if (!Preconditions.NotNull(analyticsTelemetry, "analyticsTelemetry")) return;
        mTelemetry = analyticsTelemetry;
        mTelemetryUserData = telemetryUserData;
    }

    public TelemetryData BeginTelemetry(string? methodId)
    {
        if (mTelemetry is null) return default;
        var data = AnalyticsTelemetry.BeginTelemetry(mTelemetry, methodId, mTelemetryUserData);
        return new TelemetryData(data.CodeFlowId, data.RecordedEventId);
    }

    /// <summary>The same outcome as the task, once the measurement is finished; the task itself when inactive.</summary>
    public Task<T> WrapWithTelemetry<T>(string? methodId, Task<T> task) where T : Result
    {
        if (mTelemetry is not { IsActive: true }) return task;
        var data = BeginTelemetry(methodId);
        return task.Callback(finished =>
        {
            Finish(data, finished);
            return finished;
        });
    }

    /// <summary>A task without a result counts as a success when it ran to completion.</summary>
    public Task<Result> WrapWithTelemetry(string? methodId, Task task) =>
        WrapWithTelemetry(methodId, task.CallbackOrForwardErrors(_ => Result.Success()));

    private void Finish<T>(TelemetryData data, Task<T> task) where T : Result
    {
        if (mTelemetry is not { IsActive: true }) return;
        AnalyticsTelemetry.FinishTelemetry(mTelemetry, data.CodeFlowId, data.RecordedEventId, AnalyticsTelemetry.OutcomeInfo(task, false));
    }

    /// <summary>The two ids of one measured task.</summary>
    public readonly record struct TelemetryData(CodeFlowId CodeFlowId, RecordedEventId RecordedEventId);
}

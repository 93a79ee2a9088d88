/*
 * Defines the contract through which durations and operation outcomes are measured, whatever
 * implementation stands behind it. A begin hands out an id that the caller keeps and passes to the
 * matching end; the bool results tell whether a call was accepted. The shorter overloads forward
 * to the full ones with null user data, so an implementation needs to supply only the full ones.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Recorded events (named durations) and code flows (named operations whose outcome is counted).</summary>
public abstract class AnalyticsTelemetryBase : IDisposable
{
    public void Dispose()
    {
        // Cleanup belongs in the protected overload, where true marks an explicit call rather than
        // a finalizer.
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual bool BeginRecordedEvent(string? eventName, out RecordedEventId eventId) =>
        BeginRecordedEvent(eventName, null, out eventId);

    public abstract bool BeginRecordedEvent(string? eventName, string? eventUserData, out RecordedEventId eventId);

    public abstract bool EndRecordedEvent(RecordedEventId eventId);

    public virtual bool OnRecordedEvent(string? eventName, TimeSpan eventDuration) => OnRecordedEvent(eventName, null, eventDuration);

    public abstract bool OnRecordedEvent(string? eventName, string? eventUserData, TimeSpan eventDuration);

    public abstract bool BeginCodeFlow(string? codeFlowName, string? codeFlowUserData, out CodeFlowId codeFlowId);

    public abstract bool EndCodeFlowWithSuccess(CodeFlowId codeFlowId, string? codeFlowSuccessInfo);

    public abstract bool EndCodeFlowWithFailure(CodeFlowId codeFlowId, string? codeFlowErrorInfo);

    public abstract bool IsActive { get; }

    protected abstract void Dispose(bool disposing);
}

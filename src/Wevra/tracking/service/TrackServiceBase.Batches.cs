/*
 * Declares the batch, event and load-id side of the tracking contract; a subclass supplies the
 * bodies, as nothing here forwards or holds state. Calls and events go out singly or as lists and
 * answer through awaited results, while the load-id members answer at once with a nullable id.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

public abstract partial class TrackServiceBase
{
    public abstract Task<AnalyticsFlowResult> GetAnalyticsFlow(string? appId);

    public abstract Task<AnalyticsFlowResult> GetSandboxAndAnalyticsFlow(string? appId);

    public abstract Task<TrackMultiResult> LogMulti(IEnumerable<TrackCallBase>? trackCalls);

    public abstract Task<Result<LogBatchResult, LogBatchError>> LogBatch(IEnumerable<TrackCallBase>? trackCalls);

    public abstract Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent);

    public abstract Task<Result<LogEventsResult, LogEventsError>> LogEvents(IEnumerable<TrackEventBase>? trackEvents);

    /// <summary>Count calls only.</summary>
    public abstract Task<TrackMultiResult> LogMultiCount(IEnumerable<TrackCallBase>? track);

    public abstract TrackCallFactoryBase GetTrackCallFactory();

    /// <summary>The cold application-load id of this process.</summary>
    public abstract long? AppLoadId { get; }

    /// <summary>The application-load id now in force: the cold one, later the latest warm one.</summary>
    public abstract long? CurrentAppLoadId { get; }

    public abstract long? InitializeAppLoadId();

    /// <summary>
    /// Only analyticsTriggered has a default, so a call without arguments binds to the
    /// parameterless overload. Neither calls the other here, so a subclass must keep the two
    /// consistent.
    /// </summary>
    public abstract long? InitializeAppLoadId(string? action, bool analyticsTriggered = false);

    public abstract long? RefreshAppLoadId();

    public abstract long? RefreshAppLoadId(string? action, bool analyticsTriggered = false);
}

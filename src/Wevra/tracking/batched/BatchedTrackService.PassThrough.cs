/*
 * Forwards the calls that queue nothing: send keys and analytics flows go to the raw service, load
 * ids to the provider. Each operation tests disposed first and then answers without touching
 * either, with the result of DisposedError or with null. The task-returning ones also catch what
 * the forwarded call throws before it hands back its task, log it and return an error result; the
 * others let an exception reach the caller. PassFlow holds this pattern for the two flow methods,
 * while the send key methods spell it out.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Operations handed on to the raw service or the application-load-id provider.
public partial class BatchedTrackService
{
    /// <summary>
    /// Passed by the overloads that take no action, so the provider gets a non-null action from
    /// them too.
    /// </summary>
    private const string DeprecatedAction = "DeprecatedAPI";

    public override Task<SendKeyResult> BuildSendKey(string? channel, Taxonomy? taxonomy, int? externalSendId, ClientId? fromClientId,
        ClientId? toClientId, int? toGameId, Snid? toSnid, Wid? toWid, Pid? fromPlayerId, Pid? targetPlayerId, Pid? sendPlayerId)
    {
        if (disposed) return Task.FromResult(new SendKeyResult(DisposedError()));
        try
        {
            Log.Trace("BuildSendKey called.");
            // The raw service's task is returned without being awaited: a failure inside it
            // reaches whoever awaits it and does not pass the catch below.
            return trackService!.BuildSendKey(channel, taxonomy, externalSendId, fromClientId, toClientId, toGameId, toSnid, toWid,
                fromPlayerId, targetPlayerId, sendPlayerId);
        }
        catch (Exception e)
        {
            // The exception goes to the log only; the caller gets a fixed text, without the
            // ServiceDisposed cause that DisposedError carries.
            Log.Error(e, ExceptionDescriptionText);
            return Task.FromResult(new SendKeyResult(new ErrorInfo(null, ExceptionDescriptionText)));
        }
    }

    public override Task<SendKeyResult> RebuildSendKey(string? sendKeyOld, string? overrideChannel, Taxonomy? overrideTaxonomy,
        int? overrideExternalSendId, string? overrideKey1, string? overrideKey2, string? overrideKey3, string? overrideKey4,
        string? overrideKey5, bool? setNewSendTime, ClientId? overrideFromClientId, ClientId? overrideToClientId, int? overrideToGameId,
        Snid? overrideToSnid, Wid? overrideToWid, Pid? overrideFromPlayerId, Pid? overrideTargetPlayerId, Pid? overrideSendPlayerId)
    {
        if (disposed) return Task.FromResult(new SendKeyResult(DisposedError()));
        try
        {
            Log.Trace("RebuildSendKey called.");
            // Arguments go by position and the five keys share one type, so a swapped pair would
            // still compile.
            return trackService!.RebuildSendKey(sendKeyOld, overrideChannel, overrideTaxonomy, overrideExternalSendId, overrideKey1,
                overrideKey2, overrideKey3, overrideKey4, overrideKey5, setNewSendTime, overrideFromClientId, overrideToClientId,
                overrideToGameId, overrideToSnid, overrideToWid, overrideFromPlayerId, overrideTargetPlayerId, overrideSendPlayerId);
        }
        catch (Exception e)
        {
            Log.Error(e, ExceptionDescriptionText);
            return Task.FromResult(new SendKeyResult(new ErrorInfo(null, ExceptionDescriptionText)));
        }
    }

    public override Task<AnalyticsFlowResult> GetAnalyticsFlow(string? appId) =>
        PassFlow(appId, "GetAnalyticsFlow called.", service => service.GetAnalyticsFlow(appId));

    public override Task<AnalyticsFlowResult> GetSandboxAndAnalyticsFlow(string? appId) =>
        PassFlow(appId, "GetSandboxAndAnalyticsFlow called.", service => service.GetSandboxAndAnalyticsFlow(appId));

    /// <summary>
    /// Null once disposed, in spite of the non-null return type.
    /// </summary>
    public override TrackCallFactoryBase GetTrackCallFactory() => disposed ? null! : trackService!.GetTrackCallFactory();

    public override long? AppLoadId => disposed ? null : appLoadIdProvider!.ColdAppLoadId(this);

    /// <summary>
    /// The same provider call from which QueueOnMainThread takes the load id for a new event.
    /// </summary>
    public override long? CurrentAppLoadId => disposed ? null : appLoadIdProvider!.CurrentAppLoadId(this);

    public override long? InitializeAppLoadId() => InitializeAppLoadId(DeprecatedAction, false);

    public override long? InitializeAppLoadId(string? action, bool analyticsTriggered = false) =>
        disposed ? null : appLoadIdProvider!.InitializeAppLoadId(this, action, analyticsTriggered);

    public override long? RefreshAppLoadId() => RefreshAppLoadId(DeprecatedAction, false);

    public override long? RefreshAppLoadId(string? action, bool analyticsTriggered = false) =>
        disposed ? null : appLoadIdProvider!.RefreshAppLoadId(this, action, analyticsTriggered);

    /// <summary>
    /// The service reaches the delegate as a parameter, so the callers' lambdas read no field and
    /// run only after the disposed check.
    /// </summary>
    private Task<AnalyticsFlowResult> PassFlow(string? appId, string trace, Func<TrackServiceBase, Task<AnalyticsFlowResult>> call)
    {
        if (disposed) return Task.FromResult(new AnalyticsFlowResult(DisposedError()));
        try
        {
            Log.Trace(trace);
            return call(trackService!);
        }
        catch (Exception e)
        {
            Log.Error(e, ExceptionDescriptionText);
            return Task.FromResult(new AnalyticsFlowResult(new ErrorInfo(null, ExceptionDescriptionText)));
        }
    }

    private static ErrorInfo<TrackCallDroppedCause> DisposedError() => new(TrackCallDroppedCause.ServiceDisposed, "BatchedTrackService is disposed");
}

/*
 * Asks the service to build or rebuild a send key and to tell an app's analytics flow. The two
 * send-key methods check for a session, let a TrackUtils writer fill the request and share
 * SendKeyCall, which adds the session members and reads the plain-text reply. The two flow methods
 * differ only in trace text and endpoint and share AnalyticsFlowCall, which posts a small
 * dictionary and reads a JSON reply. Missing sessions and exceptions caught while preparing a call
 * become results holding an ErrorInfo.
 */
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Send keys (plain-text replies) and the analytics-flow queries (JSON replies in "data").
public partial class TrackServiceJson
{
    public override Task<SendKeyResult> BuildSendKey(string? channel, Taxonomy? taxonomy, int? externalSendId, ClientId? fromClientId,
        ClientId? toClientId, int? toGameId, Snid? toSnid, Wid? toWid, Pid? fromPlayerId, Pid? targetPlayerId, Pid? sendPlayerId)
    {
        // A session is enough here, whereas the message calls ask for user authentication. This
        // test also covers a null client and is what lets SendKeyCall use both without testing
        // again.
        if (serviceClient?.Session is null) return Task.FromResult(new SendKeyResult(new ErrorInfo(null, "Precondition failed")));
        try
        {
            Log.Trace("BuildSendKey called.");
            var request = NewRequest();
            if (!TrackUtils.WriteBuildSendKey(request, channel, taxonomy, externalSendId, fromClientId, toClientId, toGameId, toSnid, toWid,
                    fromPlayerId, targetPlayerId, sendPlayerId))
            {
                // The text differs from the one for a missing session, so a caller can tell
                // arguments refused by the writer from a client that is not ready. Neither case
                // reaches the network.
                return Task.FromResult(new SendKeyResult(new ErrorInfo(null, "Precondition failed when creating BuildSendKey")));
            }

            return SendKeyCall("/track/buildSendKey", request);
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(new SendKeyResult(new ErrorInfo(null, ServiceExceptionText)));
        }
    }

    public override Task<SendKeyResult> RebuildSendKey(string? sendKeyOld, string? overrideChannel, Taxonomy? overrideTaxonomy,
        int? overrideExternalSendId, string? overrideKey1, string? overrideKey2, string? overrideKey3, string? overrideKey4,
        string? overrideKey5, bool? setNewSendTime, ClientId? overrideFromClientId, ClientId? overrideToClientId, int? overrideToGameId,
        Snid? overrideToSnid, Wid? overrideToWid, Pid? overrideFromPlayerId, Pid? overrideTargetPlayerId, Pid? overrideSendPlayerId)
    {
        // Same condition as in BuildSendKey, and likewise outside the try block, so a missing
        // session is answered without a trace line or an error in the log.
        if (serviceClient?.Session is null) return Task.FromResult(new SendKeyResult(new ErrorInfo(null, "Precondition failed")));
        try
        {
            Log.Trace("RebuildSendKey called.");
            var request = NewRequest();
            // The old key goes first and the overrides follow by position; the five override keys
            // share one type, so their order has to be kept by hand.
            if (!TrackUtils.WriteRebuildSendKey(request, sendKeyOld, overrideChannel, overrideTaxonomy, overrideExternalSendId, overrideKey1,
                    overrideKey2, overrideKey3, overrideKey4, overrideKey5, setNewSendTime, overrideFromClientId, overrideToClientId,
                    overrideToGameId, overrideToSnid, overrideToWid, overrideFromPlayerId, overrideTargetPlayerId, overrideSendPlayerId))
            {
                return Task.FromResult(new SendKeyResult(new ErrorInfo(null, "Precondition failed when creating RebuildSendKey")));
            }

            return SendKeyCall("/track/rebuildSendKey", request);
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(new SendKeyResult(new ErrorInfo(null, ServiceExceptionText)));
        }
    }

    public override Task<AnalyticsFlowResult> GetAnalyticsFlow(string? appId) =>
        AnalyticsFlowCall("GetAnalyticsFlow called.", "/track/getAnalyticsFlow", appId);

    public override Task<AnalyticsFlowResult> GetSandboxAndAnalyticsFlow(string? appId) =>
        AnalyticsFlowCall("GetSandboxAndAnalyticsFlow called.", "/track/getSandboxAndAnalyticsFlow", appId);

    /// <summary>"wid", "clientId", the load id; then a reply that is a boolean carries no key and any other text is the key.</summary>
    private Task<SendKeyResult> SendKeyCall(string url, Wevra.Core.JsonUtil.JsonFragment request)
    {
        // Relies on the session test in both callers; a new caller must make the same test before
        // coming here.
        var session = serviceClient!.Session!;
        request.Put("wid", WidText(session));
        request.Put("clientId", ClientIdText());
        WriteAppLoadId(request);
        request.ObjectEnd();
        return serviceClient.RequestString(url, WebMethod.Post, request.ToString()).CallbackOrForwardErrors(task =>
        {
            var content = task.Result;
            if (!content.IsSuccessful) return new SendKeyResult(content.ErrorInfo);
            var body = content.ResponseValue;
            // The reply is trimmed for the test only. "true" or " False " gives a successful
            // result with a null key, while "abc " is returned with its blank. A null body does
            // not parse as a boolean and also ends as a null key. The cast to string is needed to
            // choose between the constructors that could take null.
            return bool.TryParse(body?.Trim(), out _) ? new SendKeyResult((string?)null) : new SendKeyResult(body);
        });
    }

    private Task<AnalyticsFlowResult> AnalyticsFlowCall(string trace, string url, string? appId)
    {
        try
        {
            Log.Trace(trace);
            // Tested after the trace and inside the try block, so here the call is logged even
            // when there is no session, unlike in the send-key methods.
            if (serviceClient?.Session is null) return Task.FromResult(new AnalyticsFlowResult(new ErrorInfo(null, "Precondition failed")));
            // A null appId is not refused here: the entry is added with a null value and passed on
            // to RequestJson.
            var parameters = new Dictionary<string, object> { ["appId"] = appId! };
            return serviceClient.RequestJson(url, WebMethod.Post, parameters).CallbackOrForwardErrors(task =>
            {
                var content = task.Result;
                if (!content.IsSuccessful) return new AnalyticsFlowResult(content.ErrorInfo);
                var data = CollectionsUtil.GetDictionaryOrDefault(content.ResponseValue, "data");
                // Reads with fallbacks, so a reply without these members counts as a success with
                // a null flow and isSandbox false. A caller has to check the flow for null and not
                // only the result for an error.
                return new AnalyticsFlowResult(CollectionsUtil.GetString(data, "analyticsFlow", null), CollectionsUtil.GetBool(data, "isSandbox", false));
            });
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(new AnalyticsFlowResult(new ErrorInfo(null, ServiceExceptionText)));
        }
    }
}

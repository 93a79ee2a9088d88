/*
 * Builds and posts four message-tracking calls, two for messages and two for clicks on them, as
 * one JSON object per call. Each public method tests for user authentication before its try block,
 * raises the tracking hook, lets a TrackUtils writer put in the caller's arguments, adds members
 * taken from the session and hands the object to Close. A writer or WritePrimary can refuse
 * halfway; the half-built request is then dropped and a failed result is returned without a post.
 * An exception thrown while building is turned into a returned task by ExceptionTask.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// The message calls: user authentication first, then exactly the members each lists, the load id last.
public partial class TrackServiceJson
{
    public override Task<Result> LogMessageSendKey(string? sendKey, string? status, IList<Wid>? toWidList, DateTime? clientDeviceTs,
        IList<Pid>? toPidList)
    {
        // Comparing with true folds a null client into the refusal, which is why the later
        // serviceClient! and Session! are used without another test.
        if (!Preconditions.True(serviceClient?.HasUserAuth == true, "serviceClient.HasUserAuth")) return preconditionFailedTask;
        try
        {
            Log.Trace("LogMessageSendKey called.");
            // Raised before the arguments are checked, so a call that the writer refuses on the
            // next lines has already been reported to the hooks as one generated call.
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogMessageSendKey.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteMessageSendKey(request, sendKey, status, toWidList, clientDeviceTs, toPidList)) return preconditionFailedTask;
            var session = serviceClient!.Session!;
            request.Put("clientId", ClientIdText());
            // The from keys name the session's own account as the sender; the click calls write
            // the same values under target keys, because there the session is the one who clicked.
            if (!WritePrimary(request, session, "fromPrimarySn", "fromPrimaryWid")) return Task.FromResult(Result.Error(null, widParseError));
            request.Put("overrideSnid", OwnNetworkText());
            return Close("/track/logMessageSendKey", request);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogMessage(IList<Wid>? toWidList, string? channel, string? sendKey, string? overrideKey1,
        string? overrideKey2, string? overrideKey3, string? overrideKey4, string? overrideKey5, DateTime? overrideFromTime,
        int? overrideExternalSendId, Taxonomy? overrideTaxonomy, ClientId? overrideToClientId, int? overrideToGameId,
        Snid? overrideToSnid, string? status, Pid? fromPlayerId, IList<Pid>? targetPlayerIds)
    {
        if (!Preconditions.True(serviceClient?.HasUserAuth == true, "serviceClient.HasUserAuth")) return preconditionFailedTask;
        try
        {
            Log.Trace("LogMessage called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogMessage.TrackType, 1);
            var session = serviceClient!.Session!;
            var request = NewRequest();
            // The writer puts the caller's members in first and returns false when it refuses
            // them. An explicit fromPlayerId wins over the session's: with 7 given and 9 in the
            // session, 7 is written; with null given, 9 is.
            if (!TrackUtils.WriteMessage(request, toWidList, channel, sendKey, overrideKey1, overrideKey2, overrideKey3, overrideKey4,
                    overrideKey5, overrideFromTime, overrideExternalSendId, overrideTaxonomy, overrideToClientId, overrideToGameId, overrideToSnid,
                    status, fromPlayerId ?? SessionPlayerId(session), targetPlayerIds))
            {
                return preconditionFailedTask;
            }

            request.Put("wid", WidText(session));
            request.Put("clientId", ClientIdText());
            request.Put("overrideSnid", OwnNetworkText());
            // Runs after the other session members here, whereas LogMessageSendKey writes
            // overrideSnid after it. The order of members therefore differs between the calls, so
            // moving this line changes the request text.
            if (!WritePrimary(request, session, "fromPrimarySn", "fromPrimaryWid")) return Task.FromResult(Result.Error(null, widParseError));
            return Close("/track/logMessage", request);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogMessageClickSendKey(string? sendKey, string? clickType1 = null, string? clickType2 = null,
        string? clickType3 = null, Snid? sendPrimarySnid = null, Wid? sendPrimaryWid = null, DateTime? clientDeviceTs = null)
    {
        if (!Preconditions.True(serviceClient?.HasUserAuth == true, "serviceClient.HasUserAuth")) return preconditionFailedTask;
        try
        {
            Log.Trace("LogMessageClickSendKey called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogMessageClickSendKey.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteMessageClickSendKey(request, sendKey, clickType1, clickType2, clickType3, sendPrimarySnid, sendPrimaryWid,
                    clientDeviceTs))
            {
                return preconditionFailedTask;
            }

            // The session members come from standardPropsStrategy here, instead of the separate
            // clientId and overrideSnid puts of the other three calls. A false return ends the
            // call with the account id error before anything is posted.
            if (!standardPropsStrategy!.Write(request, true, true)) return Task.FromResult(Result.Error(null, widParseError));
            // Comes on top of the standard properties and before Close, since Close ends the
            // object and nothing can be added to it afterwards.
            if (!WritePrimary(request, serviceClient!.Session!, "targetPrimarySn", "targetPrimaryWid"))
            {
                return Task.FromResult(Result.Error(null, widParseError));
            }

            return Close("/track/logMessageClickSendKey", request);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogMessageClick(string? sendKey, string? overrideChannel, string? overrideKey1, string? overrideKey2,
        string? overrideKey3, string? overrideKey4, string? overrideKey5, string? clickType1, string? clickType2, string? clickType3,
        Taxonomy? overrideTaxonomy, int? overrideExternalSendId, Snid? overrideFromSnid, Wid? overrideFromWid, Snid? sendPrimarySnid,
        Wid? sendPrimaryWid, DateTime? clientDeviceTs, Pid? targetPlayerId, Pid? sendPlayerId)
    {
        if (!Preconditions.True(serviceClient?.HasUserAuth == true, "serviceClient.HasUserAuth")) return preconditionFailedTask;
        try
        {
            Log.Trace("LogMessageClick called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogMessageClick.TrackType, 1);
            var session = serviceClient!.Session!;
            var request = NewRequest();
            // Only targetPlayerId falls back to the session's player; sendPlayerId is passed on as
            // given, so a null there stays null and is not filled with the clicking player.
            if (!TrackUtils.WriteMessageClick(request, sendKey, overrideChannel, overrideKey1, overrideKey2, overrideKey3, overrideKey4,
                    overrideKey5, clickType1, clickType2, clickType3, overrideTaxonomy, overrideExternalSendId, overrideFromSnid, overrideFromWid,
                    sendPrimarySnid, sendPrimaryWid, clientDeviceTs, targetPlayerId ?? SessionPlayerId(session), sendPlayerId))
            {
                return preconditionFailedTask;
            }

            request.Put("overrideSnid", OwnNetworkText());
            request.Put("wid", WidText(session));
            request.Put("clientId", ClientIdText());
            if (!WritePrimary(request, session, "targetPrimarySn", "targetPrimaryWid")) return Task.FromResult(Result.Error(null, widParseError));
            return Close("/track/logMessageClick", request);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>
    /// Tests HasPlayerId first, so a session without a player gives null and not whatever PlayerId
    /// holds then.
    /// </summary>
    private static Pid? SessionPlayerId(ServiceSession session) => session.HasPlayerId ? session.PlayerId : null;

    /// <summary>The session's network as a number and its account id read back as a 64-bit number; false when it does not read.</summary>
    private static bool WritePrimary(JsonFragment request, ServiceSession session, string snKey, string widKey)
    {
        // The network number is written before the account id is read, so on a false return the
        // object already holds snKey without widKey. Callers must give the request up then and not
        // pass it to Close.
        request.Put(snKey, (int)session.Snid);
        if (!TryAccountId(session, out var wid)) return false;
        request.Put(widKey, wid);
        return true;
    }

    /// <summary>The load id, always last; then the post.</summary>
    private Task<Result> Close(string url, JsonFragment request)
    {
        // Expects the object that NewRequest began to be still open, with any nested value closed.
        // The closing brace has to come after the load id and before the post, which sends the
        // fragment as it stands.
        WriteAppLoadId(request);
        request.ObjectEnd();
        return ServiceCall(url, request);
    }
}

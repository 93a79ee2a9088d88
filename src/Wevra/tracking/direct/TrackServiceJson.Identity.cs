/*
 * Sends authentication and network-transition calls with identity members taken from the current
 * session, and economy calls through the standard finish. The first two need a session, so they
 * check it before their hook is raised, then write the call's own members, add the identity, close
 * the object and post through ServiceCall. Both economy overloads end in the fractional one, which
 * leaves identity and posting to FinishStandard.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Calls that write their own identity members instead of the standard properties, and the economy pair.
public partial class TrackServiceJson
{
    /// <summary>
    /// Although authFlow and sessionId default to null, both are required: leaving either out
    /// returns the precondition task. The defaults only make the signature permissive, not the
    /// call.
    /// </summary>
    public override Task<Result> LogAuth(string? authFlow = null, DateTime? authTime = null, string? ip = null, bool? ssoStatus = null,
        Snuid? connectedSnUid = null, Snid? connectedSnid = null, Wid? connectedWid = null, string? sessionId = null,
        DateTime? clientDeviceTs = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(serviceClient?.Session, "serviceClient.Session");
        checks.NotNull(authFlow, "authFlow");
        checks.NotNull(sessionId, "sessionId");
        // Comes before the hook, so a call rejected here is not counted as generated, whereas one
        // rejected later by WriteAuth is.
        if (!checks.IsSuccessful) return preconditionFailedTask;
        try
        {
            Log.Trace("LogAuth called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogAuth.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteAuth(request, authFlow, authTime, ip, ssoStatus, connectedSnUid, connectedSnid, connectedWid, sessionId,
                    clientDeviceTs))
            {
                return preconditionFailedTask;
            }

            // The null-forgiving operators rest on the session check at the top of the method.
            var session = serviceClient!.Session!;
            request.Put("wid", WidText(session));
            request.Put("clientId", ClientIdText());
            WritePlayerId(request);
            WriteAppLoadId(request);
            // Closes the object that NewRequest opened, so each identity member has to be written
            // above this line.
            request.ObjectEnd();
            return ServiceCall("/track/logAuth", request);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    public override Task<Result> LogSocialNetworkTransition(Snid priorSnid, Wid priorWid, DateTime? clientDeviceTs = null)
    {
        // Only the session is checked here; priorSnid and priorWid are left to the writer below.
        if (!Preconditions.NotNull(serviceClient?.Session, "serviceClient.Session")) return preconditionFailedTask;
        try
        {
            Log.Trace("LogSocialNetworkTransition called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogSocialNetworkTransition.TrackType, 1);
            var request = NewRequest();
            if (!TrackUtils.WriteSocialNetworkTransition(request, priorSnid, priorWid, clientDeviceTs)) return preconditionFailedTask;
            var session = serviceClient!.Session!;
            WritePlayerId(request);
            WriteAppLoadId(request);
            request.Put("wid", WidText(session));
            request.Put("clientId", ClientIdText());
            // The network goes out as its number, not its name.
            request.Put("primarySn", (int)session.Snid);
            // The account id may fail to parse. The call then ends with widParseError and nothing
            // is posted, though the hook has already been raised.
            if (!TryAccountId(session, out var primaryWid)) return Task.FromResult(Result.Error(null, widParseError));
            request.Put("primaryWid", primaryWid);
            request.ObjectEnd();
            return ServiceCall("/track/logSocialNetworkTransition", request);
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>Whole amounts go out exactly as the same amounts in the fractional form.</summary>
    public override Task<Result> LogEconomy(int amount1, string? currency1, Taxonomy? taxonomy = null, string? currency2 = null,
        string? currency3 = null, string? currency4 = null, string? currencyFlow = null, int? amount2 = null, int? amount3 = null,
        int? amount4 = null, int? totalAmount = null, DateTime? clientDeviceTs = null) =>
        LogEconomy((double)amount1, currency1, taxonomy, currency2, currency3, currency4, currencyFlow, amount2, amount3, amount4, totalAmount,
            clientDeviceTs);

    /// <summary>
    /// Whole amounts arrive here because the int overload casts its first argument to double: 5
    /// becomes 5.0, and the nullable amounts widen with null staying null. Removing that cast would
    /// make the int overload call itself.
    /// </summary>
    public override Task<Result> LogEconomy(double amount1, string? currency1, Taxonomy? taxonomy, string? currency2, string? currency3,
        string? currency4, string? currencyFlow, double? amount2, double? amount3, double? amount4, double? totalAmount,
        DateTime? clientDeviceTs = null)
    {
        try
        {
            Log.Trace("LogEconomy called.");
            trackHooks!.RaiseTrackCallsGenerated(TrackApi.LogEconomy.TrackType, 1);
            var request = NewRequest();
            // Unlike the two calls above, no session check precedes this; only the writer's result
            // can reject the arguments here.
            if (!TrackUtils.WriteEconomy(request, amount1, currency1, taxonomy, currency2, currency3, currency4, currencyFlow, amount2, amount3,
                    amount4, totalAmount, clientDeviceTs))
            {
                return preconditionFailedTask;
            }

            return FinishStandard(request, "/track/logEconomy");
        }
        catch (Exception e)
        {
            return ExceptionTask(e);
        }
    }

    /// <summary>"overrideSnid" of the message calls: always the maker's own network.</summary>
    private static string OwnNetworkText() => ((int)Snid.Wevra).ToString(CultureInfo.InvariantCulture);
}

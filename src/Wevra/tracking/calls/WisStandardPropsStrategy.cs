/*
 * Puts up to three identity members into a request the caller has opened, reading the session from
 * the service client on each call. A missing session is refused before anything is written, so
 * false leaves the request as it was.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>Identity members for the identity service: the session's own network as override, "playerId" and the client platform.</summary>
public class WisStandardPropsStrategy : StandardPropsStrategyBase
{
    private readonly ServiceClientBase serviceClient;

    public WisStandardPropsStrategy(ServiceClientBase serviceClient)
    {
        this.serviceClient = serviceClient;
    }

    public override bool Write(JsonFragment request, bool writeOverrideSnid, bool writePlayerId)
    {
        var session = serviceClient?.Session;
        if (!Preconditions.NotNull(session, "serviceClient.Session")) return false;

        if (writeOverrideSnid) request.Put("overrideSnid", ((int)session!.Snid).ToString(CultureInfo.InvariantCulture));
        // WidText falls back to the account id when the session has no player id, so "playerId"
        // can carry either.
        if (writePlayerId) request.Put("playerId", StandardProps.WidText(session!));
        request.Put("clientId", StandardProps.ClientIdText());
        return true;
    }
}

/*
 * Writes identity members from the service client's current session into a request's JSON, the
 * first two only when the caller's flags ask for them, and reports whether there was a session to
 * write from.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>The older identity members: the session's own network as override, the account or player id and the client platform.</summary>
public class Draft4StandardPropsStrategy : StandardPropsStrategyBase
{
    private readonly ServiceClientBase serviceClient;

    public Draft4StandardPropsStrategy(ServiceClientBase serviceClient)
    {
        this.serviceClient = serviceClient;
    }

    public override bool Write(JsonFragment request, bool writeOverrideSnid, bool writeWid)
    {
        // A null client ends like a missing session: false, with nothing put into the request.
        var session = serviceClient?.Session;
        if (!Preconditions.NotNull(session, "serviceClient.Session")) return false;

        if (writeOverrideSnid) request.Put("overrideSnid", ((int)session!.Snid).ToString(CultureInfo.InvariantCulture));
        if (writeWid) request.Put("wid", StandardProps.WidText(session!));
        request.Put("clientId", StandardProps.ClientIdText());
        return true;
    }
}

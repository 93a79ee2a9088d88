/*
 * Puts identity members into a request object the caller has opened: two optional ones chosen by
 * the flags, then the session's network, its account id and the client id. The session is read
 * from the service client on each call, not kept.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>The default identity members: always the maker's own network as override, plus the primary network and account.</summary>
public class Draft5StandardPropsStrategy : StandardPropsStrategyBase
{
    private readonly ServiceClientBase serviceClient;

    public Draft5StandardPropsStrategy(ServiceClientBase serviceClient)
    {
        this.serviceClient = serviceClient;
    }

    public override bool Write(JsonFragment request, bool writeOverrideSnid, bool writeWid)
    {
        var session = serviceClient?.Session;
        if (!Preconditions.NotNull(session, "serviceClient.Session")) return false;

        if (writeOverrideSnid) request.Put("overrideSnid", ((int)Snid.Wevra).ToString(CultureInfo.InvariantCulture));
        if (writeWid) request.Put("wid", StandardProps.WidText(session!));
        request.Put("primarySn", (int)session!.Snid);
        // The id's text is parsed so that "primaryWid" goes out as a number, while "wid" is text.
        // Earlier members are already in the request here, so on false the caller must drop it.
        if (!long.TryParse(session.Wid.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var primaryWid)) return false;
        request.Put("primaryWid", primaryWid);
        request.Put("clientId", StandardProps.ClientIdText());
        return true;
    }
}

using System.Globalization;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>The privacy portal's link that signs the player in with a PIN. Neither the link nor the PIN is ever logged.</summary>
public static class ComplianceUtils
{
    public const string DefaultPortalBaseUrl = "https://privacy.wevra.example";

    /// <summary>The privacy portal's base address, without a trailing "/".</summary>
    public static string PortalBaseUrl { get; set; } = DefaultPortalBaseUrl;

    public static string PortalUrlAutoLogin(int appId, Pid playerId, string pin, string? path) =>
        PortalUrlAutoLogin(appId.ToString(CultureInfo.InvariantCulture), playerId.ToString(), pin, path);

    public static string PortalUrlAutoLogin(string appId, string playerId, string pin, string? path)
    {
        if (path is not null && !path.StartsWith('/')) path = "/" + path;
        return string.Format(CultureInfo.InvariantCulture, "{0}/#/app/{1}/player/{2}{4}?playerPin={3}", PortalBaseUrl, appId, playerId, pin, path ?? "");
    }
}

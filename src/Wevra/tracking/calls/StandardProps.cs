using System.Globalization;
using Wevra.Core.Platform;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>The pieces the identity strategies share.</summary>
internal static class StandardProps
{
    /// <summary>The player id when the session has one, else the account id, as decimal text.</summary>
    public static string WidText(ServiceSession session) =>
        session.HasPlayerId ? session.PlayerId.ToString() : session.Wid.ToString();

    public static string ClientIdText() => ((int)DeviceInfo.ClientId).ToString(CultureInfo.InvariantCulture);
}

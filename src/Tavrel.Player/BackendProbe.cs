using Wevra.Core.Net;

namespace Tavrel.Player;

/// <summary>
/// Where the network status probe connects: the backend the game plays against, by the host and port of its
/// services address, so a probe succeeds only while that backend takes connections.
/// </summary>
public static class BackendProbe
{
    /// <summary>The given net settings (or the defaults) with the probe aimed at the backend; the rest kept.</summary>
    public static NetSettings PointAt(NetSettings? given, string servicesUrl)
    {
        var net = given is null ? new NetSettings.Builder() : new NetSettings.Builder(given);
        if (Uri.TryCreate(servicesUrl, UriKind.Absolute, out var backend))
        {
            net.ActiveCheckUrl = backend.DnsSafeHost;
            net.ActiveCheckPort = backend.Port;
        }

        return net.Build();
    }
}

/*
 * Checks that PlayerStart.PointAt takes the probe's host and port from the services URL and
 * carries over the other network settings it was given.
 */
using Tavrel.UI.Core;
using Wevra.Core.Net;
using Wevra.Hublon.Core;

namespace Tavrel.Player.Tests;

public class PlayerStartTests
{
    /// <summary>
    /// A URL without a port gives its scheme's default, 443 for https and 80 for http, and the path
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/", "127.0.0.1", 9)]
    [InlineData("https://services.test/api/", "services.test", 443)]
    [InlineData("http://localhost/", "localhost", 80)]
    public void TheNetworkProbe_IsPointedAtTheBackendsHostAndPort_KeepingTheOtherNetSettings(string servicesUrl, string host, int port)
    {
        var given = new HublonHelper(PlayerStart.SceneAuthConfig).GetHublonSettings();
        given.CommonSettings = new CommonSettings.Builder
        {
            ConsoleLoggingMatchPattern = null,
            NetSettings = new NetSettings.Builder { PeriodicCheckDelayTimeSpan = TimeSpan.FromSeconds(3) }.Build(),
        }.Build();

        var net = PlayerStart.PointAt(given, servicesUrl, "127.0.0.1", 9).CommonSettings!.NetSettings!;

        Assert.Equal((host, port), (net.ActiveCheckUrl, net.ActiveCheckPort));
        // The three seconds set above must come through unchanged.
        Assert.Equal(TimeSpan.FromSeconds(3), net.PeriodicCheckDelayTimeSpan);
    }
}

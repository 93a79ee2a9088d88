using System.Net;
using System.Net.Sockets;
using Tavrel.UI.Core;

namespace Tavrel.Player.Tests;

public class PlayerStartTests
{
    [Fact]
    public async Task TheNetworkProbe_IsPointedAtTheLoopbackListener_WhichTakesItsConnection()
    {
        using var probe = ProbeListener.Start();
        var given = new HublonHelper(PlayerStart.SceneAuthConfig).GetHublonSettings();

        var net = PlayerStart.PointAt(given, "http://127.0.0.1:9/", "127.0.0.1", 9, probe.Port).CommonSettings!.NetSettings!;

        Assert.Equal(("127.0.0.1", probe.Port), (net.ActiveCheckUrl, net.ActiveCheckPort));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, probe.Port).WaitAsync(TimeSpan.FromSeconds(10));
    }
}

using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public class DisplayServerTests
{
    [Fact]
    public async Task APageOpenedLater_GetsTheScreenSizeAndEveryFinishedStepLine_AndAsksForAWholeFrame()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        Assert.Equal("127.0.0.1", server.Url.Host);
        var steps = new DisplayLineWriter(server, TextWriter.Null);
        steps.WriteLine("Level 1: draw a cat");
        steps.Write("Guess: dog\r\nCompl");

        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token);
        var hello = JsonDocument.Parse(await Receive(socket, timeout.Token)).RootElement;
        Assert.Equal(("hello", 1080, 1920), (hello.GetProperty("type").GetString(), hello.GetProperty("width").GetInt32(), hello.GetProperty("height").GetInt32()));
        Assert.Contains("Level 1: draw a cat", await Receive(socket, timeout.Token));
        Assert.Contains("\"Guess: dog\"", await Receive(socket, timeout.Token));
        Assert.True(server.TakeFullFrameRequest());
        Assert.False(server.TakeFullFrameRequest());

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
    }

    [Theory]
    [InlineData("attacker.example", null, HttpStatusCode.Forbidden)] // a site's name rebound onto this machine
    [InlineData(null, "http://attacker.example", HttpStatusCode.Forbidden)] // another site open in the browser
    [InlineData("localhost", "http://localhost", HttpStatusCode.OK)] // the page through a forwarded port
    public async Task OnlyThePagesOwnRequests_AreServed(string? host, string? origin, HttpStatusCode expected)
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url);
        var port = server.Url.Port;
        if (host is not null) request.Headers.Host = $"{host}:{port}";
        if (origin is not null) request.Headers.Add("Origin", $"{origin}:{port}");

        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task ASocketFromAnotherSitesPage_IsRefused()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", "http://attacker.example");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));

        await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token));
        Assert.Equal(0, server.Pages);
    }

    [Fact]
    public async Task APageThatFallsBehind_IsLeftOutOfFrames_AndAsksForAWholeOneOnceItHasCaughtUp()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token);
        await Receive(socket, timeout.Token);
        Assert.True(server.TakeFullFrameRequest());

        // Far more than the socket's buffers hold, posted while the page reads nothing.
        const int Posted = 40;
        var packet = new FramePacket([], new byte[2 * 1024 * 1024]);
        for (var i = 0; i < Posted; i++)
        {
            server.PostFrame(packet);
        }

        // The page reads at last; the server's sender asks for a whole frame once nothing waits for the page.
        var received = 0;
        var asked = false;
        var reading = ReceiveWhole(socket, timeout.Token);
        while (!asked && received < Posted)
        {
            if (reading.IsCompleted)
            {
                await reading;
                received++;
                reading = ReceiveWhole(socket, timeout.Token);
            }
            else
            {
                await Task.WhenAny(reading, Task.Delay(5, timeout.Token));
            }

            asked = server.TakeFullFrameRequest();
        }

        socket.Abort();
        Assert.True(asked && received < Posted, $"{received} frames came and no whole one was asked for");
    }

    private static async Task ReceiveWhole(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        while (!(await socket.ReceiveAsync(buffer, cancel)).EndOfMessage)
        {
        }
    }

    private static async Task<string> Receive(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        var result = await socket.ReceiveAsync(buffer, cancel);
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }
}

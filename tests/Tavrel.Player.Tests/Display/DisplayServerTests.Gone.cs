using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>A page that goes away without a word still goes: its fingers are not held for good.</summary>
public partial class DisplayServerTests
{
    // A page whose machine left the network, or whose browser was killed, closes nothing: the server asks each page
    // for an answer now and then, and a page that gives none is closed, what it held let go, while a page that
    // answers stays open.
    [Fact]
    public async Task APageThatStopsAnswering_IsClosedWithWhatItHeld_WhileAnAnsweringPageStays()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        server.AnswerLimit = TimeSpan.FromSeconds(2);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        using var answering = await Open(server, timeout.Token);
        // Only a pending read answers the server's pings.
        var reading = ReadUntilClosed(answering, timeout.Token);
        using var silent = await SilentPage(server, """{"type":"down","x":100,"y":100,"p":1,"id":1}""", timeout.Token);
        using (var arrived = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token))
        {
            arrived.CancelAfter(TimeSpan.FromSeconds(60));
            while (server.Input.Waiting(2) == 0 && !arrived.IsCancellationRequested) await Task.Yield();
        }

        Assert.Equal(1, server.Input.Waiting(2));
        using (var gone = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token))
        {
            gone.CancelAfter(TimeSpan.FromSeconds(60));
            while (server.Pages > 1 && !gone.IsCancellationRequested) await Task.Yield();
        }

        Assert.Equal(1, server.Pages);
        Assert.Equal(0, server.Input.Waiting(2));
        // A few more rounds of asking: the answering page is still there.
        await Task.Delay(server.AnswerLimit * 3, timeout.Token);
        Assert.Equal((1, WebSocketState.Open), (server.Pages, answering.State));
        Assert.False(reading.IsCompleted);
    }

    // A page whose connection was cut on the way (a forwarded port, a network changed) knows it before the server
    // does, and connects again: the socket it had is closed, and what that held let go, at once, not once the
    // server's asking gives up; another page's socket stays.
    [Fact]
    public async Task APageConnectingAgain_LetsGoAtOnceOfWhatItsCutSocketHeld()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        server.AnswerLimit = TimeSpan.FromMinutes(10);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        using var other = await SilentPage(server, """{"type":"move","x":1,"y":1,"p":1,"id":1}""", timeout.Token, "socket?page=b");
        using var cut = await SilentPage(server, """{"type":"down","x":100,"y":100,"p":1,"id":1}""", timeout.Token, "socket?page=a");
        await Until(() => server.Input.Waiting(1) + server.Input.Waiting(2) == 2, timeout.Token);

        using var again = await Open(server, timeout.Token, "socket?page=a");

        await Until(() => server.Pages == 2 && server.Input.Waiting(2) == 0, timeout.Token);
        Assert.Equal((2, 0, 1), (server.Pages, server.Input.Waiting(2), server.Input.Waiting(1)));
    }

    // A state that must come, for a minute at most.
    private static async Task Until(Func<bool> done, CancellationToken cancel)
    {
        using var minute = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        minute.CancelAfter(TimeSpan.FromSeconds(60));
        while (!done() && !minute.IsCancellationRequested) await Task.Yield();
    }

    // A page's socket opened by hand, one message sent, and then nothing: no answer to anything, no close.
    private static async Task<TcpClient> SilentPage(DisplayServer server, string message, CancellationToken cancel, string path = "socket")
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Url.Port, cancel);
        var stream = tcp.GetStream();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"GET /{path} HTTP/1.1\r\nHost: 127.0.0.1:{server.Url.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"), cancel);
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, cancel) == 1)
        {
            head.Append((char)one[0]);
        }

        Assert.StartsWith("HTTP/1.1 101", head.ToString());
        // One masked text frame, as a browser sends it.
        var payload = Encoding.UTF8.GetBytes(message);
        var mask = RandomNumberGenerator.GetBytes(4);
        var frame = new List<byte> { 0x81, (byte)(0x80 | payload.Length) };
        frame.AddRange(mask);
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        await stream.WriteAsync(frame.ToArray(), cancel);
        return tcp;
    }

    private static async Task ReadUntilClosed(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        while ((await socket.ReceiveAsync(buffer, cancel)).MessageType != WebSocketMessageType.Close)
        {
        }
    }
}

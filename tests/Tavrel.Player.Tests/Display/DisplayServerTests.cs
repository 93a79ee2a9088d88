/*
 * Checks the basic exchange with a page over real connections: the hello and kept step lines,
 * which requests are served or refused, and how frames and requests for a whole frame follow each
 * page. It also holds the socket helpers the tests share: Open connects and takes the hello, Send
 * sends one text message, and Receive, ReceiveBytes and ReceiveWhole read in different ways. A
 * socket's messages must be read in the order they were posted, so a test that skips one reads the
 * wrong one next. TakeFullFrameRequest clears what it returns, so tests take the request an
 * opening page makes before looking for a later one.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public partial class DisplayServerTests
{
    [Fact]
    public async Task APageOpenedLater_GetsTheScreenSizeAndEveryFinishedStepLine_AndAsksForAWholeFrame()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        Assert.Equal("127.0.0.1", server.Url.Host);
        var echo = new StringWriter();
        // The writer passes its text to echo unchanged and posts to the server only lines that are
        // finished.
        var steps = new DisplayLineWriter(server, echo);
        steps.WriteLine("Level 1: draw a cat");
        // One finished line and the start of another. The \r\n ends the first and is not part of
        // it, as the quoted "Guess: dog" below shows, while echo gets every character at once.
        steps.Write("Guess: dog\r\nCompl");
        Assert.Equal("Level 1: draw a cat" + Environment.NewLine + "Guess: dog\r\nCompl", echo.ToString());

        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Connected by hand, since Open would discard the hello this test reads.
        await socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token);
        var hello = JsonDocument.Parse(await Receive(socket, timeout.Token)).RootElement;
        Assert.Equal(("hello", 1080, 1920), (hello.GetProperty("type").GetString(), hello.GetProperty("width").GetInt32(), hello.GetProperty("height").GetInt32()));
        Assert.Contains("Level 1: draw a cat", await Receive(socket, timeout.Token));
        Assert.Contains("\"Guess: dog\"", await Receive(socket, timeout.Token));
        // The opening page asked for a whole frame. Taking the request clears it, so the second
        // call gives false.
        Assert.True(server.TakeFullFrameRequest());
        Assert.False(server.TakeFullFrameRequest());

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
    }

    /// <summary>
    /// A null leaves what HttpClient sends by itself: the Host of the server's address, and no
    /// Origin. Each row thus changes one thing or, for localhost, both together as a browser would.
    /// </summary>
    [Theory]
    [InlineData("attacker.example", null, HttpStatusCode.Forbidden)] // a site's name rebound onto this machine
    [InlineData(null, "http://attacker.example", HttpStatusCode.Forbidden)] // another site open in the browser
    [InlineData("localhost", "http://localhost", HttpStatusCode.OK)] // the page through a forwarded port
    [InlineData("LocalHost", "http://LOCALHOST", HttpStatusCode.OK)] // names and schemes are not case-sensitive
    [InlineData("[::1]", null, HttpStatusCode.OK)]
    [InlineData("127.0.0.2", null, HttpStatusCode.OK)]
    [InlineData("192.168.1.5", null, HttpStatusCode.Forbidden)]
    [InlineData(null, "https://127.0.0.1", HttpStatusCode.Forbidden)] // the same address under another scheme
    public async Task OnlyThePagesOwnRequests_AreServed(string? host, string? origin, HttpStatusCode expected)
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url);
        var port = server.Url.Port;
        // The server's real port is added to host and origin alike, so only the name or the scheme
        // can decide the answer.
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
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        // A refusal comes before the upgrade, so it shows as a failed connect and not as a close
        // message, and the page is never counted.
        await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token));
        Assert.Equal(0, server.Pages);
    }

    [Fact]
    public async Task EachPagesFrames_CarryTheLastOfItsOwnInputsApplied()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var first = await Open(server, timeout.Token);
        using var second = await Open(server, timeout.Token);
        // Different ids for the two pages, so that a shared or swapped value in their frames would
        // show.
        await Send(first, """{"type":"move","x":1,"y":1,"id":7}""", timeout.Token);
        await Send(second, """{"type":"move","x":1,"y":1,"id":2}""", timeout.Token);
        var applied = new List<int>();
        while (applied.Count < 2 && !timeout.IsCancellationRequested)
        {
            server.Input.Apply(1920);
            // Zero means nothing applied yet and is left out. With only the first page's input
            // applied the list is [7], and the loop goes on until it holds both.
            applied = Enumerable.Range(1, 2).Select(server.Input.LastAppliedBy).Where(id => id > 0).ToList();
            await Task.Yield();
        }

        // Takes the request made by the opening pages; otherwise the last check could not tell it
        // from one caused by the frame.
        Assert.True(server.TakeFullFrameRequest());
        server.PostFrame(new FramePacket(new byte[FrameEncoder.HeaderSize], new byte[1]));
        // A marker: sent behind the frame, so a page that has this line has had its frame sent.
        server.PostLine("after the frame");

        // The same packet was posted for both pages, yet each header carries the id of that page's
        // own last input.
        Assert.Equal(7, BitConverter.ToInt32(await ReceiveBytes(first, timeout.Token), FrameEncoder.InputOffset));
        Assert.Equal(2, BitConverter.ToInt32(await ReceiveBytes(second, timeout.Token), FrameEncoder.InputOffset));
        // Once the line after it came, each frame was sent: pages that keep up ask for no whole frame.
        Assert.Contains("after the frame", await Receive(first, timeout.Token));
        Assert.Contains("after the frame", await Receive(second, timeout.Token));
        Assert.False(server.TakeFullFrameRequest());
    }

    [Fact]
    public async Task TheIcon_IsServed()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var client = new HttpClient();

        using var response = await client.GetAsync(new Uri(server.Url, "favicon.ico"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("image/", response.Content.Headers.ContentType?.MediaType);
        Assert.NotEmpty(await response.Content.ReadAsByteArrayAsync());
    }

    // A page's socket, past its hello.
    private static async Task<ClientWebSocket> Open(DisplayServer server, CancellationToken cancel, string path = "socket")
    {
        // Exactly one message is taken, and it is not checked to be a hello. The path may carry a
        // query, such as "socket?hidden", which the address keeps. The caller disposes the socket.
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new UriBuilder(new Uri(server.Url, path)) { Scheme = "ws" }.Uri, cancel);
        await Receive(socket, cancel);
        return socket;
    }

    private static Task Send(ClientWebSocket socket, string message, CancellationToken cancel) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, cancel);

    // The next binary message, whole (a frame comes in pieces).
    private static async Task<byte[]> ReceiveBytes(ClientWebSocket socket, CancellationToken cancel)
    {
        // Pieces are gathered until a binary one ends its message, so a frame may be longer than
        // the buffer. Text messages on the way are dropped, so a test that needs them must read
        // them first.
        var buffer = new byte[8192];
        var message = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Binary) message.Write(buffer, 0, result.Count);
        }
        while (result.MessageType != WebSocketMessageType.Binary || !result.EndOfMessage);
        return message.ToArray();
    }

    [Fact]
    public async Task APageThatFallsBehind_IsLeftOutOfFrames_AndAsksForAWholeOneOnceItHasCaughtUp()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token);
        await Receive(socket, timeout.Token);
        // Clears the request made on opening, so that one seen later comes from having fallen
        // behind.
        Assert.True(server.TakeFullFrameRequest());

        // Far more than the socket's buffers hold, posted while the page reads nothing.
        const int Posted = 40;
        // Forty frames of 2 MiB are 80 MiB. PostFrame does not wait for the page to read, so the
        // loop ends with the page far behind.
        var packet = new FramePacket(new byte[FrameEncoder.HeaderSize], new byte[2 * 1024 * 1024]);
        for (var i = 0; i < Posted; i++)
        {
            server.PostFrame(packet);
        }

        // The page reads at last; the server's sender asks for a whole frame once nothing waits for the page.
        var received = 0;
        var asked = false;
        // One read is kept pending across turns of the loop: a socket allows one receive at a
        // time, and cancelling it would abort the socket.
        var reading = ReceiveWhole(socket, timeout.Token);
        while (!asked && received < Posted)
        {
            if (reading.IsCompleted)
            {
                // Already completed; awaiting it brings out an exception of the read instead of
                // counting it as a frame.
                await reading;
                received++;
                reading = ReceiveWhole(socket, timeout.Token);
            }
            else
            {
                // The short delay matters once the page has caught up: no further frame comes, so
                // waiting for the read alone would never get to look at the request.
                await Task.WhenAny(reading, Task.Delay(5, timeout.Token));
            }

            asked = server.TakeFullFrameRequest();
        }

        socket.Abort();
        // Fewer frames than posted shows some were left out; a request only after all forty would
        // not.
        Assert.True(asked && received < Posted, $"{received} frames came and no whole one was asked for");
    }

    /// <summary>
    /// Reads one message of whatever kind to its end and drops it, so large frames are counted
    /// without being held.
    /// </summary>
    private static async Task ReceiveWhole(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        while (!(await socket.ReceiveAsync(buffer, cancel)).EndOfMessage)
        {
        }
    }

    /// <summary>
    /// A single read of at most 8192 bytes, enough for the short texts here; a longer message would
    /// leave its rest to the next call. A close gives an empty string.
    /// </summary>
    private static async Task<string> Receive(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        var result = await socket.ReceiveAsync(buffer, cancel);
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }
}

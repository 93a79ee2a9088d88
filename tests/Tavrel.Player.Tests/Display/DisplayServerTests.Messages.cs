/*
 * Checks what passes between the server and a page: what is kept for a page opened later, how a
 * page's messages reach server.Input, and what remains after a page or the server ends. The order
 * checks rely on a socket delivering messages in the order sent, and on Open having taken the
 * hello first. Input arrives on the server's side but counts only once Apply has run, so tests
 * call Apply in a loop until LastAppliedBy shows the id. Page 1 there is the first page opened on
 * that server.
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
    public async Task APageOpenedLater_GetsTheLinesThenEveryClipThenEachSourcesLastKeptState_AndLinksOnlyWhileOpen()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The second argument is the key a message is kept under: a later one with the same key
        // replaces it, and null keeps nothing. So "mute1" ends as muted true, and the oneshot of
        // source 1 reaches no later page.
        server.PostAudio("""{"type":"mute","source":1,"muted":false}""", "mute1");
        server.PostAudio("""{"type":"clip","name":"a"}""", "clipa");
        server.PostAudio("""{"type":"oneshot","source":1}""", null);
        server.PostAudio("""{"type":"mute","source":1,"muted":true}""", "mute1");
        server.PostLine("step");
        // No page is open yet, so this link goes nowhere; its absence from the list below is
        // checked.
        server.PostOpen("https://example.org/lost");

        using var socket = await Open(server, timeout.Token);
        // From here the page is open, so both the link and the unkept oneshot reach it directly,
        // behind what was kept.
        server.PostOpen("https://example.org/terms");
        server.PostAudio("""{"type":"oneshot","source":2}""", null);

        var received = new List<string>();
        // Exactly five messages are due; a stray one, such as the lost link, would take another's
        // place and break the comparison.
        for (var i = 0; i < 5; i++) received.Add(await Receive(socket, timeout.Token));
        Assert.Equal(
        [
            JsonSerializer.Serialize(new { type = "line", text = "step" }),
            """{"type":"clip","name":"a"}""",
            """{"type":"mute","source":1,"muted":true}""",
            JsonSerializer.Serialize(new { type = "open", url = "https://example.org/terms" }),
            """{"type":"oneshot","source":2}""",
        ], received);
    }

    [Fact]
    public async Task APageOpenedLater_GetsOnlyTheNewestStepLines_InOrder()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // 500 more than are kept, so steps 0 to 499 are dropped and the first line received is
        // "step 500".
        const int posted = DisplayServer.MostLinesKept + 500;
        for (var i = 0; i < posted; i++) server.PostLine("step " + i);

        using var socket = await Open(server, timeout.Token);
        server.PostLine("after");

        Assert.Equal(JsonSerializer.Serialize(new { type = "line", text = "step 500" }), await Receive(socket, timeout.Token));
        // The quotes are part of the text sought, so that "step 501" is not found in "step 5010".
        for (var i = 501; i < posted; i++) Assert.Contains($"\"step {i}\"", await Receive(socket, timeout.Token));
        // The line posted after opening comes right behind the last kept one: nothing new
        // overtakes what was kept.
        Assert.Contains("\"after\"", await Receive(socket, timeout.Token));
    }

    [Fact]
    public async Task APagesMessages_ReachTheInputWhole_AndAMessageFarTooBigClosesItsSocket()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var socket = await Open(server, timeout.Token);
        var message = Encoding.UTF8.GetBytes("""{"type":"move","x":1,"y":1,"id":3}""");

        // A binary message is no message of the page; a text one may come in fragments.
        await socket.SendAsync(message, WebSocketMessageType.Binary, true, timeout.Token);
        // The cut falls after the five bytes {"typ, so neither fragment is JSON alone and the
        // input can only come from the two joined.
        await socket.SendAsync(message.AsMemory(0, 5), WebSocketMessageType.Text, false, timeout.Token);
        await socket.SendAsync(message.AsMemory(5), WebSocketMessageType.Text, true, timeout.Token);
        while (server.Input.LastAppliedBy(1) == 0 && !timeout.IsCancellationRequested)
        {
            server.Input.Apply(1920);
            await Task.Yield();
        }

        Assert.Equal(3, server.Input.LastAppliedBy(1));

        // 65,537 bytes, one more than 64 KiB. The bytes are no JSON either, so the close status is
        // what shows that the length was the reason.
        var huge = new byte[64 * 1024 + 1];
        await socket.SendAsync(huge, WebSocketMessageType.Text, true, timeout.Token);
        var result = await ReceiveClose(socket, timeout.Token);
        Assert.Equal((WebSocketCloseStatus.MessageTooBig, DisplayServer.TooLongReason), (result.CloseStatus, result.CloseStatusDescription));
    }

    [Fact]
    public async Task ThePageAndAPlainRequestForTheSocket_AreAnsweredAsSuch()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var client = new HttpClient();

        using var page = await client.GetAsync(server.Url);
        // A plain GET carries no upgrade headers, so there is no socket to open and the answer is
        // an error status.
        using var socket = await client.GetAsync(new Uri(server.Url, "socket"));

        Assert.Equal(("text/html", "utf-8"), (page.Content.Headers.ContentType?.MediaType, page.Content.Headers.ContentType?.CharSet));
        Assert.Contains("new WebSocket(", await page.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, socket.StatusCode);
    }

    [Fact]
    public async Task APageThatCloses_IsForgotten_WithItsInputs()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var socket = await Open(server, timeout.Token);
        server.PostLine("while open");
        Assert.Contains("while open", await Receive(socket, timeout.Token));
        await Send(socket, """{"type":"move","x":1,"y":1,"id":4}""", timeout.Token);
        // The input must have been applied before the page closes, or the zero expected at the end
        // would prove nothing.
        while (server.Input.LastAppliedBy(1) == 0 && !timeout.IsCancellationRequested)
        {
            server.Input.Apply(1920);
            await Task.Yield();
        }

        Assert.Equal(1, server.Pages);

        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        while (server.Pages > 0 && !timeout.IsCancellationRequested) await Task.Yield();

        // Both are read once, without more waiting: a page's inputs must be gone by the time it no
        // longer counts.
        Assert.Equal((0, 0), (server.Pages, server.Input.LastAppliedBy(1)));
    }

    // An open page must not hold the server's stop until the host's shutdown timeout (30 seconds).
    [Fact]
    public async Task Dispose_EndsThePagesOpen_AndStopsListening()
    {
        var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var socket = await Open(server, timeout.Token);
        // The read is pending before the stop begins, so this page can take the close as it comes.
        var receiving = socket.ReceiveAsync(new byte[1024], timeout.Token);

        await server.DisposeAsync().AsTask().WaitAsync(timeout.Token);

        Assert.True(await Ended(receiving));
        // A new client has no connection left over, so the request must connect anew and fails
        // when nothing listens.
        using var client = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.Url, timeout.Token));
    }

    // The page's socket ended: closed by the server, or cut.
    private static async Task<bool> Ended(Task<WebSocketReceiveResult> receiving)
    {
        // A cut socket throws WebSocketException and counts as ended; a data message gives false.
        // A timeout's cancellation is not caught and fails the test.
        try
        {
            return (await receiving).MessageType == WebSocketMessageType.Close;
        }
        catch (WebSocketException)
        {
            return true;
        }
    }
}

/*
 * Starts a real server for each test and checks the bounds it sets on its pages: the headers it
 * answers with, how many pages it takes, why it closes one, and what a frame costs for each page.
 * Pages are ClientWebSockets, mostly opened through Open, which has already taken the hello, so
 * what is read next is what the test caused. The server counts its pages on its own time, so tests
 * poll server.Pages until it changes or a timeout ends the wait, and only then assert.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>What the server holds for a page, how many it takes, and why it closes one.</summary>
public partial class DisplayServerTests
{
    [Theory]
    [InlineData("")]
    [InlineData("favicon.ico")]
    public async Task ThePageAndItsIcon_MayNotBeFramedSniffedOrKept(string path)
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var client = new HttpClient();

        using var response = await client.GetAsync(new Uri(server.Url, path));

        // A header that is missing reads as an empty string, so the comparison below fails showing
        // the four values instead of throwing.
        string Header(string name) => response.Headers.TryGetValues(name, out var values) ? string.Join(",", values) : "";
        Assert.Equal(
            ("frame-ancestors 'none'", "DENY", "nosniff", "no-store"),
            (Header("Content-Security-Policy"), Header("X-Frame-Options"), Header("X-Content-Type-Options"), Header("Cache-Control")));
    }

    [Fact]
    public async Task APageOverTheMost_IsRefusedWithItsReason_AndAnotherOpensOnceAPageHasClosed()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var open = new List<ClientWebSocket>();
        // Open returns only once a first message came, so these pages have been answered before
        // the one too many connects.
        for (var i = 0; i < DisplayServer.MostPages; i++) open.Add(await Open(server, timeout.Token));

        using var refused = new ClientWebSocket();
        // Connected without Open: the handshake succeeds and the refusal comes as a close with its
        // reason, which Open would have swallowed as if it were the hello.
        await refused.ConnectAsync(SocketUri(server), timeout.Token);
        var closed = await ReceiveClose(refused, timeout.Token);
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, DisplayServer.TooManyPagesReason), (closed.CloseStatus, closed.CloseStatusDescription));
        Assert.Equal(DisplayServer.MostPages, server.Pages);

        // The close handshake can end on this side before the server has forgotten the page, so
        // the count is awaited before the next page tries.
        await open[0].CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
        while (server.Pages == DisplayServer.MostPages && !timeout.IsCancellationRequested) await Task.Yield();
        using var next = new ClientWebSocket();
        await next.ConnectAsync(SocketUri(server), timeout.Token);
        // A hello as the first message shows the page was let in; a refusal would give an empty
        // text, which does not parse.
        Assert.Equal("hello", JsonDocument.Parse(await Receive(next, timeout.Token)).RootElement.GetProperty("type").GetString());
        open.ForEach(socket => socket.Dispose());
    }

    [Fact]
    public async Task Dispose_TellsEachPageThePlayerStopped_WhoseHelloGaveTheCommandThatStartedIt()
    {
        // No await using here, since the stop is what the test measures.
        var server = await DisplayServer.StartAsync(0, 1080, 1920, "./go play --port 0 --data '/tmp/a b'");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(SocketUri(server), timeout.Token);
        var hello = JsonDocument.Parse(await Receive(socket, timeout.Token)).RootElement;

        // The page reads nothing meanwhile, so the stop must end without its answer to the close,
        // which is read only afterwards.
        await server.DisposeAsync().AsTask().WaitAsync(timeout.Token);

        Assert.Equal("./go play --port 0 --data '/tmp/a b'", hello.GetProperty("command").GetString());
        var closed = await ReceiveClose(socket, timeout.Token);
        Assert.Equal((WebSocketCloseStatus.NormalClosure, DisplayServer.StoppedReason), (closed.CloseStatus, closed.CloseStatusDescription));
    }

    // Pages that never read: their sends stall once the socket's buffers are full, and they are closed for it.
    [Fact]
    public async Task APageThatDoesNotRead_IsClosed_WhileTheReadingPageKeepsItsFrames()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        // Set before any page opens, so that a stalled send is given up after two seconds.
        server.ReadLimit = TimeSpan.FromSeconds(2);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        using var reading = await Open(server, timeout.Token);
        using var silent = await Open(server, timeout.Token);
        using var silentToo = await Open(server, timeout.Token);

        // Far more than the buffers between the server and a page hold, each frame taken by the reading page.
        var packet = new FramePacket(new byte[FrameEncoder.HeaderSize], new byte[1024 * 1024]);
        // That is 48 MiB for each page. The reading page takes each frame before the next is
        // posted, so at most one waits for it, while the other two pages pile theirs up.
        for (var i = 0; i < 48; i++)
        {
            server.PostFrame(packet);
            await ReceiveBytes(reading, timeout.Token);
        }

        using var waited = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token);
        // Shorter than the whole test's limit: when no page is closed, the loop ends and the
        // assertion gives the count, not a cancellation.
        waited.CancelAfter(TimeSpan.FromSeconds(60));
        while (server.Pages > 1 && !waited.IsCancellationRequested) await Task.Yield();
        Assert.Equal(1, server.Pages);

        // A frame of another length, so that its size tells it from the large ones before it.
        server.PostFrame(new FramePacket(new byte[FrameEncoder.HeaderSize], new byte[10]));
        Assert.Equal(FrameEncoder.HeaderSize + 10, (await ReceiveBytes(reading, timeout.Token)).Length);
        Assert.Equal(WebSocketState.Open, reading.State);
    }

    // What a silent page pins is what is queued for it: a frame it shares, and a header of its own.
    [Fact]
    public async Task AFrameForEachFurtherPage_CopiesOnlyItsHeader()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var pages = new List<ClientWebSocket>();
        for (var i = 0; i < 3; i++) pages.Add(await Open(server, timeout.Token));
        var packet = new FramePacket(new byte[FrameEncoder.HeaderSize], new byte[4 * FramePacket.PieceSize]);

        // The smallest of a few: another thread's allocation can show as a quantum on this one.
        var least = long.MaxValue;
        // Only this thread's allocations are counted, and nothing is awaited between the two
        // readings, so both are of the same thread and hold what PostFrame itself allocates.
        for (var i = 0; i < 5; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            server.PostFrame(packet);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(least < 4096, $"{least} B for two further pages");
        // Aborted, not closed: a close handshake would first have to get through the frames these
        // pages never read.
        pages.ForEach(socket => socket.Abort());
        pages.ForEach(socket => socket.Dispose());
    }

    private static Uri SocketUri(DisplayServer server) => new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri;

    /// <summary>
    /// Drops whatever comes before the close, whole or in pieces. A connection cut without a close
    /// throws from ReceiveAsync, so a test using this also requires a proper close.
    /// </summary>
    private static async Task<WebSocketReceiveResult> ReceiveClose(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, cancel);
        }
        while (result.MessageType != WebSocketMessageType.Close);
        return result;
    }
}

/*
 * Connects plain web sockets to a running DisplayHost and reads the binary frame packets its
 * server sends. Connect opens a page's socket, and NextFrame reassembles one packet and returns
 * the changed box and the input id from its header. The test's steps depend on each other: every
 * read takes the next packet on that socket, so an extra or missing frame shifts all later checks.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>The display's frames over a page's socket, without a browser: what is sent, when, and to whom.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DisplayFramesTests
{
    /// <summary>
    /// The box as x, y, width and height; it matches the host only at the default size that
    /// StartAsync uses here.
    /// </summary>
    private static readonly (int, int, int, int) Whole = (0, 0, ButtonScreen.Width, ButtonScreen.Height);

    [Fact]
    public async Task APage_GetsTheWholePicture_ThenOnlyTheBoxAnInputChanged_AndAPageOpenedLaterMakesTheNextFrameWholeForBoth()
    {
        await using var host = await DisplayHost.StartAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // No page is connected yet, so no frame may have been sent. The counter is read on the
        // engine's thread, which owns the frames.
        Assert.Equal(0, await host.OnMainThread(() => host.Frames!.Sent));

        using var first = await Connect(host.Server, timeout.Token);
        var (box, input) = await NextFrame(first, timeout.Token);
        Assert.Equal((Whole, 0), (box, input));
        Assert.True(await host.OnMainThread(() => host.Frames!.Sent) >= 1);

        var at = ButtonScreen.ButtonCentre;
        await first.SendAsync(Encoding.UTF8.GetBytes($$"""{"type":"down","x":{{at.X}},"y":{{at.Y}},"id":1}"""), WebSocketMessageType.Text, true, timeout.Token);
        (box, input) = await NextFrame(first, timeout.Token);
        Assert.Equal(1, input);
        Assert.NotEqual(Whole, box);

        using var second = await Connect(host.Server, timeout.Token);
        // The second page has sent no input, so its id is 0, while the first page's frame below
        // still carries its own 1: ids are counted per page.
        Assert.Equal((Whole, 0), await NextFrame(second, timeout.Token));
        Assert.Equal((Whole, 1), await NextFrame(first, timeout.Token));
    }

    private static async Task<ClientWebSocket> Connect(DisplayServer server, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, cancel);
        return socket;
    }

    // The next frame packet, past any text message: its box and its last input id.
    private static async Task<((int X, int Y, int Width, int Height) Box, int Input)> NextFrame(ClientWebSocket socket, CancellationToken cancel)
    {
        var message = new MemoryStream();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType != WebSocketMessageType.Binary)
            {
                continue;
            }

            // A packet larger than the buffer arrives in pieces, which are gathered until
            // EndOfMessage.
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                break;
            }
        }

        // GetBuffer returns the stream's whole backing array, which can be longer than the packet;
        // the header is read from its start, so the unused tail does not matter.
        var header = message.GetBuffer();
        int At(int offset) => BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(offset));
        return ((At(0), At(4), At(8), At(12)), At(FrameEncoder.InputOffset));
    }
}

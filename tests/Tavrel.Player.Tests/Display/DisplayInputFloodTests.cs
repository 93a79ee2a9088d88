/*
 * Measures in engine frames how long one page's press waits while another page floods the same
 * server. Flood runs in the background on the first socket; once its queue is full, the second
 * page sends one press, and the test then runs Apply and RunFrame by hand until that press is
 * applied. The server numbers pages in the order they connect, so the flooder is page 1 and the
 * other page 2.
 */
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using Platform.Engine;
using Platform.Engine.Input;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>Two pages on real sockets, one of them sending presses and releases as fast as it can.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DisplayInputFloodTests
{
    [Fact]
    public async Task APageFloodingPressesAndReleases_HoldsAnotherPagesPressBackAFewFramesAtMost()
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var flooder = await Open(server, timeout.Token);
        using var other = await Open(server, timeout.Token);
        var flood = Flood(flooder, timeout.Token);
        while (server.Input.Waiting(1) < DisplayInput.MostWaiting && !flood.IsCompleted) await Task.Yield();
        // Sent only once the flooder's queue has reached MostWaiting, so the press meets a full
        // backlog; the next loop waits until it is queued, keeping network delay out of the frame
        // count.
        await other.SendAsync("""{"type":"down","x":50,"y":50,"id":1}"""u8.ToArray(), WebSocketMessageType.Text, true, timeout.Token);
        while (server.Input.Waiting(2) == 0 && !timeout.IsCancellationRequested) await Task.Yield();

        // The engine's frames on this thread from here on, without an await, while the flood goes on.
        var folder = Path.Combine(Path.GetTempPath(), "tavrel-flood-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var frames = 0;
        Touch? landed = null;
        using (var world = EngineWorld.Create(new EngineOptions { DataFolder = folder }))
        {
            // LastAppliedBy stays 0 until page 2's message with id 1 is applied. The cap of 1000
            // turns an endless wait into a failed assertion.
            while (server.Input.LastAppliedBy(2) == 0 && frames < 1000)
            {
                // Apply comes before RunFrame so that the frame being run already sees the touch.
                server.Input.Apply(1920);
                world.RunFrame(0.016f);
                frames++;
            }

            // Read before the world is disposed; SingleOrDefault also throws if more than one
            // touch is present.
            landed = PointerInput.Touches.SingleOrDefault();
        }

        flooder.Abort();
        Directory.Delete(folder, recursive: true);
        Assert.True(frames <= DisplayInput.MostWaiting + 2, $"the other page's press waited {frames} frames");
        // Page y runs down and engine y runs up, so 50 on a screen 1920 high lands at 1920 - 50 =
        // 1870.
        Assert.Equal((TouchPhase.Began, new Vector2(50, 1870)), (landed?.Phase, landed?.Position));
    }

    // Presses and releases until the socket is cut.
    private static async Task Flood(ClientWebSocket socket, CancellationToken cancel)
    {
        try
        {
            // Odd ids press and even ids release, so 1 goes down and 2 lifts it.
            for (var id = 1; id <= 10_000; id++)
            {
                var message = id % 2 == 1 ? $$"""{"type":"down","x":10,"y":10,"id":{{id}}}""" : $$"""{"type":"up","x":10,"y":10,"id":{{id}}}""";
                await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, cancel);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static async Task<ClientWebSocket> Open(DisplayServer server, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new UriBuilder(new Uri(server.Url, "socket")) { Scheme = "ws" }.Uri, cancel);
        return socket;
    }
}

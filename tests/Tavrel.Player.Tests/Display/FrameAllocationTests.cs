using System.Net.WebSockets;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Xunit.Abstractions;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// What whole frames of the game in the player's display mode allocate on the main thread (the game's callbacks, the
/// engine's steps, the render, the encoder, the packet), with a page connected: nothing once the screen is at rest,
/// little when a small box moves on it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FrameAllocationTests(ITestOutputHelper output)
{
    private const int Warm = 30;
    private const int Measured = 120;

    // A frame now and then does the game's own timed work (an advert's retry, a finished request's continuation,
    // tens of kilobytes), at rest and moving alike, and more of them fall in the window the slower frames run: at
    // rest every other frame allocates nothing, and moving, the median frame is the box's.
    [Theory(Timeout = 120_000)]
    [InlineData(false, 0)]
    [InlineData(true, 1024)]
    public async Task TheGamesFrames_AllocateNothingAtRest_AndUnderAKilobyteForASmallMovingBox(bool moving, long mostInTheMedianFrame)
    {
        await using var host = await DisplayHost.StartAsync(new PlayedGame());
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new UriBuilder(new Uri(host.Server.Url, "socket")) { Scheme = "ws" }.Uri, timeout.Token);
        var reading = Drain(socket, timeout.Token);
        await UntilAtRest(host, timeout.Token);

        var meter = await host.OnMainThread(() => FrameMeter.Start(moving, () => host.Frames!.Sent));
        var perFrame = await meter.Done.Task.WaitAsync(timeout.Token);

        var listed = string.Join(", ", perFrame);
        var median = perFrame.Order().ElementAt(perFrame.Length / 2);
        output.WriteLine($"moving {moving}: {median} B the median frame, {perFrame.Average():0} B on average, {meter.SentWhileMeasured} frames sent: {listed}");
        Assert.False(reading.IsFaulted);
        if (moving)
        {
            Assert.True(meter.SentWhileMeasured >= Measured / 2, $"Only {meter.SentWhileMeasured} frames went out while the box moved.");
            Assert.True(median <= mostInTheMedianFrame, $"{median} B the median frame: {listed}");
        }
        else
        {
            Assert.Equal(0, meter.SentWhileMeasured);
            Assert.True(perFrame.Count(b => b == 0) >= Measured * 9 / 10, $"Frames at rest allocated: {listed}");
        }
    }

    // At rest: no frame went out for two seconds' worth of frames.
    private static async Task UntilAtRest(DisplayHost host, CancellationToken cancel)
    {
        var (sent, since) = (-1, 0);
        while (since < 120)
        {
            cancel.ThrowIfCancellationRequested();
            var now = await host.OnMainThread(() => host.Frames?.Sent ?? -1);
            (sent, since) = now == sent && now > 0 ? (sent, since + 1) : (now, 0);
        }
    }

    private static async Task Drain(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                await socket.ReceiveAsync(buffer, cancel);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException)
        {
            // The host closed the page at its end.
        }
    }

    /// <summary>
    /// Made last, so its callback runs last in each frame: from one to the next is a whole frame of the main thread.
    /// Moving: a 48-pixel box on top of the screen goes a pixel a frame.
    /// </summary>
    private sealed class FrameMeter : EngineComponent
    {
        private readonly long[] _marks = new long[Warm + Measured + 1];
        private int _count;
        private UIRectangle? _box;
        private Func<int> _sent = () => 0;
        private int _sentAtStart;

        public TaskCompletionSource<long[]> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int SentWhileMeasured { get; private set; }

        public static FrameMeter Start(bool moving, Func<int> sent)
        {
            UIRectangle? box = null;
            if (moving)
            {
                // The last root canvas is drawn last, so the box shows over everything.
                var top = EngineObject.FindComponents<UICanvas>().Last(c => c.IsRootCanvas).Owner;
                var obj = new EngineObject("MovingBox");
                obj.SetParent(top);
                box = obj.AddComponent<UIRectangle>();
                box.AnchorMin = box.AnchorMax = Vector2.Zero;
                box.SizeDelta = new Vector2(48f, 48f);
                obj.AddComponent<UIImage>().Color = new RgbaColor(0.9f, 0.1f, 0.1f, 1f);
            }

            var meter = new EngineObject("FrameMeter").AddComponent<FrameMeter>();
            (meter._box, meter._sent) = (box, sent);
            return meter;
        }

        protected override void OnFrame()
        {
            if (_count >= _marks.Length)
            {
                return;
            }

            if (_box is not null)
            {
                _box.AnchoredPosition = new Vector2(200f + _count, 400f);
            }

            if (_count == Warm)
            {
                _sentAtStart = _sent();
            }

            _marks[_count++] = GC.GetAllocatedBytesForCurrentThread();
            if (_count < _marks.Length)
            {
                return;
            }

            SentWhileMeasured = _sent() - _sentAtStart;
            var perFrame = new long[Measured];
            for (var i = 0; i < Measured; i++)
            {
                perFrame[i] = _marks[Warm + i + 1] - _marks[Warm + i];
            }

            Done.SetResult(perFrame);
        }
    }
}

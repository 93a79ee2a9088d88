using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// A display on a thread of its own that is the engine's main thread: a world of a small screen with one button
/// (its clicks become step lines), the page's server on 127.0.0.1 with a free port, and real-time frames until
/// disposed.
/// </summary>
public sealed class DisplayHost : IAsyncDisposable
{
    public const int Width = 360;
    public const int Height = 640;
    private readonly int _width;
    private readonly int _height;

    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<DisplayServer> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavrel-display-" + Guid.NewGuid().ToString("N"));

    private DisplayHost(int width, int height)
    {
        _width = width;
        _height = height;
        var thread = new Thread(Run) { IsBackground = true, Name = "engine main" };
        thread.Start();
    }

    public DisplayServer Server { get; private set; } = null!;

    /// <summary>The longest render after the first, read once disposed.</summary>
    public TimeSpan LongestRender { get; private set; }

    /// <summary>The button's centre in screen pixels from the top left.</summary>
    public static Vector2 ButtonCentre => new(180f, 640f - 200f);

    public static async Task<DisplayHost> StartAsync(int width = Width, int height = Height)
    {
        var host = new DisplayHost(width, height);
        host.Server = await host._started.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _ended.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Run()
    {
        try
        {
            Directory.CreateDirectory(_folder);
            // The world is torn down before the end is reported, so the next test can create its own.
            using (var world = EngineWorld.Create(new EngineOptions
            {
                DataFolder = _folder,
                RealTime = true,
                Device = new DeviceProfile { ScreenWidth = _width, ScreenHeight = _height },
            }))
            {
                var server = DisplayServer.StartAsync(0, _width, _height).GetAwaiter().GetResult();
                BuildScreen(server, _width, _height);
                _started.SetResult(server);
                using var frames = new DisplayFrames(server);
                DisplayRun.Loop(world, frames, _stop.Token);
                LongestRender = frames.LongestRender;
            }

            _ended.SetResult();
        }
        catch (Exception e)
        {
            _started.TrySetException(e);
            _ended.TrySetException(e);
        }
    }

    private static void BuildScreen(DisplayServer server, int width, int height)
    {
        var canvasObject = new EngineObject("Canvas");
        canvasObject.AddComponent<UICanvas>();
        var canvas = canvasObject.AddComponent<UIRectangle>();
        canvas.SizeDelta = new Vector2(width, height);
        canvas.AnchoredPosition = new Vector2(width / 2f, height / 2f);
        var background = canvasObject.AddComponent<UIImage>();
        background.Color = new RgbaColor(0.9f, 0.9f, 0.9f, 1f);

        var buttonObject = new EngineObject("Button");
        buttonObject.SetParent(canvasObject);
        var rect = buttonObject.AddComponent<UIRectangle>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(200f, 80f);
        rect.AnchoredPosition = new Vector2(ButtonCentre.X, height - ButtonCentre.Y);
        var image = buttonObject.AddComponent<UIImage>();
        image.Color = new RgbaColor(0.2f, 0.45f, 0.85f, 1f);
        var button = buttonObject.AddComponent<UIButton>();
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            image.Color = clicks % 2 == 1 ? new RgbaColor(0.85f, 0.3f, 0.2f, 1f) : new RgbaColor(0.2f, 0.45f, 0.85f, 1f);
            server.PostLine($"Clicked {clicks}");
        });
        for (var i = 0; i < 12; i++)
        {
            var line = new EngineObject("Line");
            line.SetParent(canvasObject);
            var lineRect = line.AddComponent<UIRectangle>();
            lineRect.AnchorMin = lineRect.AnchorMax = Vector2.Zero;
            lineRect.SizeDelta = new Vector2(width - 40f, 40f);
            lineRect.AnchoredPosition = new Vector2(width / 2f, height - 300f - i * 50f);
            var text = line.AddComponent<UIText>();
            text.Text = $"Line {i}: the quick brown fox draws a cat";
            text.FontSize = 24;
            text.Color = new RgbaColor(0.1f, 0.1f, 0.1f, 1f);
            text.RaycastTarget = false;
        }

        var marker = new EngineObject("Marker");
        marker.SetParent(canvasObject);
        var markerRect = marker.AddComponent<UIRectangle>();
        markerRect.AnchorMin = markerRect.AnchorMax = Vector2.Zero;
        markerRect.SizeDelta = new Vector2(12f, 12f);
        var dot = marker.AddComponent<UIImage>();
        dot.Color = new RgbaColor(0f, 0f, 0f, 1f);
        dot.RaycastTarget = false;
        marker.AddComponent<PointerMarker>();
        new EngineObject("Touches").AddComponent<UIPointerFeed>();
    }

    // Follows the finger, so every move changes the picture.
    private sealed class PointerMarker : EngineComponent
    {
        protected override void OnFrame()
        {
            foreach (var touch in PointerInput.Touches)
            {
                Owner.GetComponent<UIRectangle>()!.AnchoredPosition = touch.Position;
            }
        }
    }
}

using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

/// <summary>
/// A small screen with one button (its clicks become step lines and flip its colour), lines of text, and a marker
/// that follows the finger so that every move changes the picture. Each press of the back key is a step line too,
/// and every frame's touches are kept (<see cref="Touches"/>).
/// </summary>
public sealed class ButtonScreen(int width, int height) : IHostedScene
{
    public const int Width = 360;
    public const int Height = 640;

    /// <summary>The button's centre in screen pixels from the top left.</summary>
    public static Vector2 ButtonCentre => new(180f, 640f - 200f);

    /// <summary>Every touch of every frame, as finger, phase and position: read on the engine's thread.</summary>
    public List<Touch> Touches { get; } = new();

    public EngineWorld CreateWorld(string folder) => EngineWorld.Create(new EngineOptions
    {
        DataFolder = folder,
        RealTime = true,
        Device = new DeviceProfile { ScreenWidth = width, ScreenHeight = height },
    });

    public void Build(DisplayServer server)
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
        marker.AddComponent<PointerMarker>().Seen = Touches;
        new EngineObject("Touches").AddComponent<UIPointerFeed>();
        new EngineObject("Back").AddComponent<BackKeyLines>().Server = server;
    }

    public void Stop()
    {
    }

    public void Dispose()
    {
    }

    // Follows the finger, so every move changes the picture.
    private sealed class PointerMarker : EngineComponent
    {
        public List<Touch> Seen { get; set; } = new();

        protected override void OnFrame()
        {
            foreach (var touch in PointerInput.Touches)
            {
                Owner.GetComponent<UIRectangle>()!.AnchoredPosition = touch.Position;
                Seen.Add(touch);
            }
        }
    }

    private sealed class BackKeyLines : EngineComponent
    {
        private int _presses;

        public DisplayServer? Server { get; set; }

        protected override void OnFrame()
        {
            if (KeyInput.GetKeyDown(KeyCode.Escape))
            {
                Server?.PostLine($"Back {++_presses}");
            }
        }
    }
}

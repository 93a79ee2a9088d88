using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;
using Tavrel.UI.Components;
using Tavrel.UI.PLXGame;

namespace Tavrel.Tests.Support;

/// <summary>
/// A level screen's drawing part: a screen-space canvas of the given size with the drawing area (hit-testable image)
/// and the canvas raw image stretched over it, the pen handler, the pencil with the packaged brush, and the touch feed.
/// </summary>
public sealed class CanvasScene
{
    public CanvasScene(int width, int height)
    {
        var root = new EngineObject("Canvas");
        root.AddComponent<UICanvas>();
        var rootRectangle = root.AddComponent<UIRectangle>();
        rootRectangle.Pivot = Vector2.Zero;
        rootRectangle.SizeDelta = new Vector2(width, height);

        var image = Child(root, "CanvasImage");
        var raw = image.AddComponent<UIRawImage>();
        raw.RaycastTarget = false;
        Surface = image.AddComponent<DrawingSurface>();
        Surface.RawImage = raw;

        var areaObject = Child(root, "DrawingArea");
        AreaImage = areaObject.AddComponent<UIImage>();
        Area = areaObject.AddComponent<DrawingArea>();
        Area.DrawingAreaImage = AreaImage;

        Pencil = new EngineObject("Pencil").AddComponent<PencilTool>();
        Pencil.Texture = PackagedResources.Load<Texture>("Brushes/pencil_brush") ?? throw new InvalidOperationException("The brush is not packaged.");
        Handler = new DrawingHandler(Area, Surface, 1f, Vector2.Zero, null, null, null);
        Handler.SetPencilTool(Pencil);
        Handler.SetPencilSize(20);
        Handler.Reset();
        new EngineObject("Touches").AddComponent<UIPointerFeed>();
    }

    public DrawingSurface Surface { get; }

    public DrawingArea Area { get; }

    public UIImage AreaImage { get; }

    public PencilTool Pencil { get; }

    public DrawingHandler Handler { get; }

    /// <summary>One finger stroke through the points, a frame per point, fed as touches, once the area takes presses.</summary>
    public void Stroke(EngineWorld world, params Vector2[] points)
    {
        // The area takes presses once on show for the guard time, as it would be before a person could aim at it.
        for (var i = 0; i < 100 && !Area.TakesPresses; i++)
        {
            world.RunFrame(0.02f);
        }

        Platform.Engine.Input.PointerInput.BeginTouch(0, points[0]);
        world.RunFrame(0.02f);
        foreach (var p in points.Skip(1))
        {
            Platform.Engine.Input.PointerInput.MoveTouch(0, p);
            world.RunFrame(0.02f);
        }

        Platform.Engine.Input.PointerInput.EndTouch(0);
        world.RunFrame(0.02f);
    }

    private static EngineObject Child(EngineObject parent, string name)
    {
        var child = new EngineObject(name);
        child.SetParent(parent);
        var rectangle = child.AddComponent<UIRectangle>();
        rectangle.AnchorMin = Vector2.Zero;
        rectangle.AnchorMax = Vector2.One;
        rectangle.SizeDelta = Vector2.Zero;
        return child;
    }
}

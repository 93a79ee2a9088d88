/*
 * Finds the graphic under a screen point and keeps a pointer's enter and exit calls in step with
 * it. HitTest walks the current world from its parentless objects through Visit, which lets each
 * accepted graphic replace the one before. Press, Drag and Release pass the hit graphic's owner,
 * or null, to MoveOver, which compares it with the object stored in the event.
 */
using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

public static partial class UIPointerEvents
{
    /// <summary>The topmost live, active, raycast-target graphic that takes the screen point; null for none.</summary>
    public static UIGraphic? HitTest(Vector2 screenPosition)
    {
        var world = EngineWorld.RequireCurrent();
        UIGraphic? top = null;
        foreach (var root in world.Objects)
        {
            if (root.Parent is null)
            {
                Visit(root, screenPosition, ref top);
            }
        }

        return top;
    }

    // Exit for the objects left (up to the one both chains share), then enter for the new ones.
    private static void MoveOver(UIPointerEvent e, EngineObject? now)
    {
        // A destroyed object counts as none: no exits are sent and the whole new chain hears
        // enter.
        var before = e.PointerEnter is { IsAlive: true } alive ? alive : null;
        if (ReferenceEquals(before, now))
        {
            return;
        }

        // Going from child B to child C of the same A, only B exits and only C enters; A hears
        // nothing.
        var common = CommonAncestor(before, now);
        for (var obj = before; obj is not null && !ReferenceEquals(obj, common); obj = obj.Parent)
        {
            Send<IPointerExitHandler>(obj, h => h.OnPointerExit(e));
        }

        // Set between the two loops, so exit handlers still see the old object and enter handlers
        // the new one.
        e.PointerEnter = now;
        for (var obj = now; obj is not null && !ReferenceEquals(obj, common); obj = obj.Parent)
        {
            Send<IPointerEnterHandler>(obj, h => h.OnPointerEnter(e));
        }
    }

    private static EngineObject? CommonAncestor(EngineObject? a, EngineObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }

    private static void Visit(EngineObject obj, Vector2 screen, ref UIGraphic? top)
    {
        // ActiveSelf is enough, as an inactive ancestor has already ended the walk above.
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var graphic in obj.GetComponents<UIGraphic>())
        {
            if (graphic.Enabled && graphic.RaycastTarget && Holds(graphic, screen, out var camera) && graphic.Raycast(screen, camera))
            {
                // No early return: later components and children are drawn over earlier ones, so
                // the last match wins.
                top = graphic;
            }
        }

        foreach (var child in obj.Children)
        {
            Visit(child, screen, ref top);
        }
    }

    private static bool Holds(UIGraphic graphic, Vector2 screen, out Camera? camera)
    {
        camera = graphic.Canvas?.EventCamera;
        var rectangle = graphic.RectTransform;
        return rectangle is not null && UIGeometry.Contains(rectangle, screen, camera);
    }

    private static EngineObject? FindHandlerObject<T>(EngineObject start)
        where T : class
    {
        for (var obj = start; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponents<T>().Count > 0)
            {
                return obj;
            }
        }

        return null;
    }
}

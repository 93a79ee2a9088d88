using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine.UI;

/// <summary>
/// Routes pointer presses, drags and releases by hit test. A press goes to the topmost graphic under the point
/// that is a hit-test target (later in the hierarchy is on top), and then to the first press handler on its
/// object or up its parents; that object keeps the pointer, so its drag and release handlers get the rest of
/// the gesture wherever the pointer goes. Main thread only.
/// </summary>
public static class UIPointerEvents
{
    private static readonly ConditionalWeakTable<EngineWorld, Dictionary<int, Gesture>> States = new();

    /// <summary>The topmost live, active, hit-testable graphic whose rectangle holds the screen point; null for none.</summary>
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

    /// <summary>Presses the pointer at the point; false when nothing took the press.</summary>
    public static bool Press(Vector2 screenPosition, int pointerId = 0)
    {
        var gestures = Gestures();
        gestures.Remove(pointerId);
        var hit = HitTest(screenPosition);
        if (hit is null)
        {
            return false;
        }

        var target = hit.Owner;
        var pressObject = FindHandlerObject<IPointerPressHandler>(target);
        var owner = pressObject ?? FindHandlerObject<IPointerDragHandler>(target) ?? FindHandlerObject<IPointerReleaseHandler>(target);
        if (owner is null)
        {
            return false;
        }

        var gesture = new Gesture(owner, target, screenPosition);
        gestures[pointerId] = gesture;
        var e = new UIPointerEvent(pointerId, screenPosition, screenPosition, target);
        foreach (var handler in owner.GetComponents<IPointerPressHandler>())
        {
            handler.OnPointerPress(e);
        }

        return true;
    }

    /// <summary>Moves a pressed pointer; false when it is not pressed on anything.</summary>
    public static bool Drag(Vector2 screenPosition, int pointerId = 0)
    {
        if (!Gestures().TryGetValue(pointerId, out var gesture) || !gesture.Owner.IsAlive)
        {
            return false;
        }

        var e = new UIPointerEvent(pointerId, screenPosition, gesture.PressPosition, gesture.Target);
        foreach (var handler in gesture.Owner.GetComponents<IPointerDragHandler>())
        {
            handler.OnPointerDrag(e);
        }

        return true;
    }

    /// <summary>Releases a pressed pointer; false when it was not pressed on anything.</summary>
    public static bool Release(Vector2 screenPosition, int pointerId = 0)
    {
        var gestures = Gestures();
        if (!gestures.Remove(pointerId, out var gesture) || !gesture.Owner.IsAlive)
        {
            return false;
        }

        var e = new UIPointerEvent(pointerId, screenPosition, gesture.PressPosition, gesture.Target);
        foreach (var handler in gesture.Owner.GetComponents<IPointerReleaseHandler>())
        {
            handler.OnPointerRelease(e);
        }

        return true;
    }

    private static void Visit(EngineObject obj, Vector2 screen, ref UIGraphic? top)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var graphic in obj.GetComponents<UIGraphic>())
        {
            if (graphic.Enabled && graphic.RaycastTarget && Holds(graphic, screen, out var camera) && graphic.Raycast(screen, camera))
            {
                top = graphic;
            }
        }

        foreach (var child in obj.Children)
        {
            Visit(child, screen, ref top);
        }
    }

    private static bool Holds(UIGraphic graphic, Vector2 screen, out Rendering.Camera? camera)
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

    private static Dictionary<int, Gesture> Gestures() => States.GetOrCreateValue(EngineWorld.RequireCurrent());

    private sealed record Gesture(EngineObject Owner, EngineObject Target, Vector2 PressPosition);
}

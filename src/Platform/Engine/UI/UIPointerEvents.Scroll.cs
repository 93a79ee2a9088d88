using System.Numerics;

namespace Platform.Engine.UI;

public static partial class UIPointerEvents
{
    /// <summary>Turns the scroll wheel over a point: the first scroll handler up from the hit object hears it; false when none.</summary>
    public static bool Scroll(Vector2 screenPosition, Vector2 scrollDelta)
    {
        if (HitTest(screenPosition)?.Owner is not { } hit || FindHandlerObject<IScrollHandler>(hit) is not { } owner)
        {
            return false;
        }

        var e = new UIPointerEvent(-1, screenPosition, screenPosition, hit) { ScrollDelta = scrollDelta };
        Send<IScrollHandler>(owner, h => h.OnScroll(e));
        return true;
    }
}

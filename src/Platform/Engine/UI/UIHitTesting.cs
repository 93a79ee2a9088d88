/*
 * Keeps one on/off flag per graphic in a table with weak keys, so an entry does not keep its
 * graphic alive.
 */
using System.Runtime.CompilerServices;

namespace Platform.Engine.UI;

/// <summary>The switch that lets a graphic catch pointer events (on by default).</summary>
public static class UIHitTesting
{
    private static readonly ConditionalWeakTable<UIGraphic, StrongBox<bool>> Switches = new();

    public static bool IsHitTestTarget(this UIGraphic graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        // A graphic without an entry was never switched, so it reads as true; reading adds no
        // entry.
        return !Switches.TryGetValue(graphic, out var box) || box.Value;
    }

    public static void SetHitTestTarget(this UIGraphic graphic, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        Switches.GetOrCreateValue(graphic).Value = enabled;
    }
}

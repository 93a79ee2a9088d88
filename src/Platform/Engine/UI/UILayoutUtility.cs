/*
 * Each value is found by handing a selector to GetLayoutProperty, which scans the object's layout
 * elements once per call and caches nothing. In the methods that take an axis, 0 means width and
 * any other number means height.
 */
namespace Platform.Engine.UI;

/// <summary>
/// What the layout elements of an object say together: for each value, the highest priority among the enabled
/// elements that set it (0 or more) wins, the largest value among equals; preferred is never below minimum.
/// </summary>
public static class UILayoutUtility
{
    public static float GetMinSize(UIRectangle rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(UIRectangle rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(UIRectangle rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(UIRectangle rect) => GetLayoutProperty(rect, e => e.minWidth, 0f);

    public static float GetMinHeight(UIRectangle rect) => GetLayoutProperty(rect, e => e.minHeight, 0f);

    /// <summary>
    /// Minimum and preferred are resolved separately and may come from different elements; a
    /// minimum of 50 with a preferred of 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(UIRectangle rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minWidth, 0f), GetLayoutProperty(rect, e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(UIRectangle rect) =>
        Math.Max(GetLayoutProperty(rect, e => e.minHeight, 0f), GetLayoutProperty(rect, e => e.preferredHeight, 0f));

    public static float GetFlexibleWidth(UIRectangle rect) => GetLayoutProperty(rect, e => e.flexibleWidth, 0f);

    public static float GetFlexibleHeight(UIRectangle rect) => GetLayoutProperty(rect, e => e.flexibleHeight, 0f);

    public static float GetLayoutProperty(UIRectangle? rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect is null || !rect.IsAlive)
        {
            // A missing or destroyed rectangle yields 0, not defaultValue.
            return 0f;
        }

        var value = defaultValue;
        var maxPriority = int.MinValue;
        foreach (var element in rect.Owner.GetComponents<ILayoutElement>())
        {
            if (element is UIComponent component && !component.IsActive())
            {
                continue;
            }

            var priority = element.layoutPriority;
            if (priority < maxPriority)
            {
                continue;
            }

            var prop = property(element);
            if (prop < 0f)
            {
                // Skipping before maxPriority is raised lets lower priorities still count: -1 at
                // priority 1 and 20 at priority 0 give 20.
                continue;
            }

            // A higher priority replaces the value even with a smaller one. For 40 at priority 0,
            // then 10 and 25 at priority 1, the value goes 40, 10, 25.
            if (priority > maxPriority)
            {
                value = prop;
                maxPriority = priority;
            }
            else if (prop > value)
            {
                value = prop;
            }
        }

        return value;
    }
}

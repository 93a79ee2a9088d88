/*
 * Walks a rectangle's tree four times, a calculation walk and a control walk for each axis. Widths
 * are set before any height input is calculated, so a height that depends on width sees the new
 * one. An inactive object ends a walk for its whole subtree, and only components that pass Active
 * receive the callback.
 */
namespace Platform.Engine.UI;

public static partial class UILayout
{
    /// <summary>Runs the two passes over the rectangle's tree now: widths (calculate, then set), then heights.</summary>
    public static void ForceRebuildLayoutImmediate(UIRectangle rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        PerformLayoutCalculation(rect, e => e.CalculateLayoutInputHorizontal());
        PerformLayoutControl(rect, c => c.SetLayoutHorizontal());
        PerformLayoutCalculation(rect, e => e.CalculateLayoutInputVertical());
        PerformLayoutControl(rect, c => c.SetLayoutVertical());
    }

    // Children first: a group's input depends on its children's.
    private static void PerformLayoutCalculation(UIRectangle rect, Action<ILayoutElement> action)
    {
        var obj = rect.Owner;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Without an enabled layout group the calculation goes no deeper, whereas
        // PerformLayoutControl descends either way.
        if (HasActive<ILayoutGroup>(obj))
        {
            // The loop runs over a copy, so a callback that adds or removes children cannot break
            // the enumeration.
            foreach (var child in obj.Children.ToArray())
            {
                if (child.GetComponent<UIRectangle>() is { } childRect)
                {
                    PerformLayoutCalculation(childRect, action);
                }
            }
        }

        foreach (var element in Active<ILayoutElement>(obj))
        {
            action(element);
        }
    }

    // Parents first: a child's size follows from what its parent set.
    private static void PerformLayoutControl(UIRectangle rect, Action<ILayoutController> action)
    {
        var obj = rect.Owner;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Both loops share this one list, so a controller that an earlier action disables still
        // gets its call in this walk.
        var controllers = Active<ILayoutController>(obj);
        foreach (var controller in controllers)
        {
            if (controller is ILayoutSelfController)
            {
                action(controller);
            }
        }

        foreach (var controller in controllers)
        {
            if (controller is not ILayoutSelfController)
            {
                action(controller);
            }
        }

        foreach (var child in obj.Children.ToArray())
        {
            if (child.GetComponent<UIRectangle>() is { } childRect)
            {
                PerformLayoutControl(childRect, action);
            }
        }
    }

    private static List<T> Active<T>(EngineObject obj)
        where T : class
    {
        var list = new List<T>();
        foreach (var component in obj.GetComponents<T>())
        {
            // Only an EngineComponent that is disabled is left out; an implementation of T that is
            // not an EngineComponent passes.
            if (component is not EngineComponent { Enabled: false })
            {
                list.Add(component);
            }
        }

        return list;
    }

    private static bool HasActive<T>(EngineObject obj)
        where T : class => Active<T>(obj).Count > 0;
}

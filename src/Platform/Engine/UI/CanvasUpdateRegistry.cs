using System.Runtime.CompilerServices;

namespace Platform.Engine.UI;

/// <summary>
/// The canvas update of each frame, after the late callbacks: canvas elements registered for a layout rebuild hear
/// the pre-layout stage, the layout system rebuilds what was marked, they hear the post-layout stage and
/// <see cref="ICanvasElement.LayoutComplete"/>; then elements registered for a graphic rebuild hear the pre-render
/// and late pre-render stages and <see cref="ICanvasElement.GraphicUpdateComplete"/>. Each registration holds for
/// one update. Main thread only.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly ConditionalWeakTable<EngineWorld, Queues> States = new();

    /// <summary>Whether the layout stages of an update are running.</summary>
    public static bool IsRebuildingLayout() => State().RebuildingLayout;

    public static bool IsRebuildingGraphics() => State().RebuildingGraphics;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => Add(State().Layout, element);

    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => Add(State().Graphic, element);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        var state = State();
        state.Layout.Remove(element);
        state.Graphic.Remove(element);
    }

    public static bool IsRegisteredForLayoutRebuild(ICanvasElement element) => State().Layout.Contains(element);

    public static bool IsRegisteredForGraphicRebuild(ICanvasElement element) => State().Graphic.Contains(element);

    /// <summary>Runs the whole update now; the frame runs it after its late callbacks.</summary>
    public static void ForceUpdateCanvases() => PerformUpdate();

    public static void PerformUpdate()
    {
        var state = State();
        if (state.RebuildingLayout || state.RebuildingGraphics)
        {
            return;
        }

        var layout = state.Layout.ToArray();
        state.Layout.Clear();
        state.RebuildingLayout = true;
        try
        {
            Run(layout, CanvasUpdate.Prelayout);
            Run(layout, CanvasUpdate.Layout);
            UILayout.RebuildPending();
            Run(layout, CanvasUpdate.PostLayout);
        }
        finally
        {
            state.RebuildingLayout = false;
        }

        Each(layout, e => e.LayoutComplete());
        var graphic = state.Graphic.ToArray();
        state.Graphic.Clear();
        state.RebuildingGraphics = true;
        try
        {
            Run(graphic, CanvasUpdate.PreRender);
            Run(graphic, CanvasUpdate.LatePreRender);
        }
        finally
        {
            state.RebuildingGraphics = false;
        }

        Each(graphic, e => e.GraphicUpdateComplete());
    }

    // Written out rather than through Each, so a stage costs no closure over its value.
    private static void Run(ICanvasElement[] elements, CanvasUpdate stage)
    {
        foreach (var element in elements)
        {
            if (element is EngineComponent { IsAlive: false })
            {
                continue;
            }

            try
            {
                element.Rebuild(stage);
            }
            catch (Exception e)
            {
                EngineWorld.RequireCurrent().Log.Exception(e);
            }
        }
    }

    private static void Each(ICanvasElement[] elements, Action<ICanvasElement> call)
    {
        foreach (var element in elements)
        {
            if (element is EngineComponent { IsAlive: false })
            {
                continue;
            }

            try
            {
                call(element);
            }
            catch (Exception e)
            {
                EngineWorld.RequireCurrent().Log.Exception(e);
            }
        }
    }

    private static bool Add(List<ICanvasElement> queue, ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (queue.Contains(element))
        {
            return false;
        }

        queue.Add(element);
        return true;
    }

    private static Queues State() => States.GetOrCreateValue(EngineWorld.RequireCurrent());

    private sealed class Queues
    {
        public List<ICanvasElement> Layout { get; } = new();

        public List<ICanvasElement> Graphic { get; } = new();

        public bool RebuildingLayout { get; set; }

        public bool RebuildingGraphics { get; set; }
    }
}

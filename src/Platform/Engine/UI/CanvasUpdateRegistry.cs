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

        // The queues are swapped for spare lists rather than copied, so an update allocates nothing once warm; an
        // update started from a completion callback takes spares of its own.
        var layout = state.Take(ref state.Layout);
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

        try
        {
            Each(layout, static e => e.LayoutComplete());
        }
        finally
        {
            state.Give(layout);
        }

        var graphic = state.Take(ref state.Graphic);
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

        try
        {
            Each(graphic, static e => e.GraphicUpdateComplete());
        }
        finally
        {
            state.Give(graphic);
        }
    }

    // Written out rather than through Each, so a stage costs no closure over its value.
    private static void Run(List<ICanvasElement> elements, CanvasUpdate stage)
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

    private static void Each(List<ICanvasElement> elements, Action<ICanvasElement> call)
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
        private readonly Stack<List<ICanvasElement>> _spare = new();

        public List<ICanvasElement> Layout = new();

        public List<ICanvasElement> Graphic = new();

        public bool RebuildingLayout { get; set; }

        public bool RebuildingGraphics { get; set; }

        /// <summary>What the queue holds, leaving an empty spare in its place.</summary>
        public List<ICanvasElement> Take(ref List<ICanvasElement> queue)
        {
            var taken = queue;
            queue = _spare.TryPop(out var spare) ? spare : new List<ICanvasElement>();
            return taken;
        }

        public void Give(List<ICanvasElement> list)
        {
            list.Clear();
            _spare.Push(list);
        }
    }
}

using System.Runtime.CompilerServices;

namespace Platform.Engine.UI;

/// <summary>
/// The layout system: a marked rectangle (or the outermost layout group above it) is rebuilt after the frame's
/// late callbacks, or at once through <see cref="ForceRebuildLayoutImmediate"/>. A rebuild asks every layout
/// element of the tree for its widths (children first), lets the controllers set widths (own object first, self
/// controllers before the others), then does the same for heights. Marks are also counted. Main thread only.
/// </summary>
public static partial class UILayout
{
    private static readonly ConditionalWeakTable<UIRectangle, StrongBox<int>> Marks = new();
    private static readonly ConditionalWeakTable<EngineWorld, List<UIRectangle>> Pending = new();

    public static void MarkLayoutForRebuild(UIRectangle rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Marks.GetOrCreateValue(rect).Value++;
        if (!rect.IsAlive)
        {
            return;
        }

        var root = LayoutRoot(rect);
        var pending = Pending.GetOrCreateValue(EngineWorld.RequireCurrent());
        if (!pending.Contains(root))
        {
            pending.Add(root);
        }
    }

    /// <summary>How many times the rectangle has been marked.</summary>
    public static int MarkCount(UIRectangle rect) => Marks.TryGetValue(rect, out var box) ? box.Value : 0;

    /// <summary>Rebuilds what was marked; the frame calls it after the late callbacks.</summary>
    public static void RebuildPending()
    {
        var world = EngineWorld.RequireCurrent();
        if (!Pending.TryGetValue(world, out var pending) || pending.Count == 0)
        {
            return;
        }

        var roots = pending.ToArray();
        pending.Clear();
        foreach (var root in roots)
        {
            try
            {
                if (root.IsAlive && root.Owner.ActiveInHierarchy)
                {
                    ForceRebuildLayoutImmediate(root);
                }
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
            }
        }
    }

    // The outermost rectangle above whose parents all carry a layout group.
    private static UIRectangle LayoutRoot(UIRectangle rect)
    {
        var root = rect;
        while (root.ParentRectangle is { } parent && HasActive<ILayoutGroup>(parent.Owner))
        {
            root = parent;
        }

        return root;
    }
}

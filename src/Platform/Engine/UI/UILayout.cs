using System.Runtime.CompilerServices;

namespace Platform.Engine.UI;

/// <summary>
/// The layout system's marking: a rectangle whose layout must be computed again. The passes themselves come
/// with the layout components; here a mark is counted so that callers and tests can see it. Main thread only.
/// </summary>
public static class UILayout
{
    private static readonly ConditionalWeakTable<UIRectangle, StrongBox<int>> Marks = new();

    public static void MarkLayoutForRebuild(UIRectangle rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Marks.GetOrCreateValue(rect).Value++;
    }

    /// <summary>How many times the rectangle has been marked.</summary>
    public static int MarkCount(UIRectangle rect) => Marks.TryGetValue(rect, out var box) ? box.Value : 0;
}

/*
 * Pins down the order and the triggers of layout work. Element, Group and Self write each layout
 * callback into the shared Calls list as object name plus step, so a test can compare the whole
 * sequence of a rebuild. A rebuild is either forced at once or marked and then run by the next
 * frame. The other tests cover how competing layout elements are resolved, which size and parent
 * changes a component hears of, and what the driven-property tracker keeps.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UILayoutTests : EngineTest
{
    /// <summary>
    /// Static, so the nested components can reach it and entries outlive a test. A test that
    /// compares the list has to clear it first.
    /// </summary>
    private static readonly List<string> Calls = new();

    private class Element : UIComponent, ILayoutElement
    {
        /// <summary>
        /// A negative number means that the element has no say, which is why -1 is the default here
        /// and for the flexible sizes.
        /// </summary>
        public float Min { get; set; } = -1;

        public float Preferred { get; set; } = -1;

        public int Priority { get; set; } = 1;

        /// <summary>
        /// The width and height properties return the same number, so a test may ask for either
        /// axis and expect one result.
        /// </summary>
        public float minWidth => Min;

        public float preferredWidth => Preferred;

        public float flexibleWidth => -1;

        public float minHeight => Min;

        public float preferredHeight => Preferred;

        public float flexibleHeight => -1;

        public int layoutPriority => Priority;

        public void CalculateLayoutInputHorizontal() => Calls.Add(Owner.Name + ".calcH");

        public void CalculateLayoutInputVertical() => Calls.Add(Owner.Name + ".calcV");
    }

    /// <summary>
    /// The calc steps are inherited from Element, so a group logs both calc and set entries.
    /// </summary>
    private sealed class Group : Element, ILayoutGroup
    {
        public void SetLayoutHorizontal() => Calls.Add(Owner.Name + ".setH");

        public void SetLayoutVertical() => Calls.Add(Owner.Name + ".setV");
    }

    private sealed class Self : UIComponent, ILayoutSelfController
    {
        public void SetLayoutHorizontal() => Calls.Add(Owner.Name + ".selfH");

        public void SetLayoutVertical() => Calls.Add(Owner.Name + ".selfV");
    }

    private sealed class Listener : UIComponent
    {
        public List<string> Heard { get; } = new();

        protected internal override void OnRectTransformDimensionsChange() => Heard.Add("size");

        protected override void OnBeforeTransformParentChanged() => Heard.Add("before");

        protected override void OnTransformParentChanged() => Heard.Add("after");
    }

    /// <summary>
    /// The parent is set before the rectangle is added, and a null parent leaves the object at the
    /// top level. Listeners added afterwards hear nothing of this setup.
    /// </summary>
    private static UIRectangle Rect(string name, EngineObject? parent = null)
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        return obj.AddComponent<UIRectangle>();
    }

    /// <summary>
    /// Calc runs from the leaves up because a parent's wishes depend on its children, and set runs
    /// from the root down because a child is placed in its parent's final size. The whole
    /// horizontal pass ends before the vertical one starts. On one object the self controller comes
    /// before the group, although Group was added first.
    /// </summary>
    [Fact]
    public void ARebuild_CalculatesChildrenFirst_ThenSetsParentsFirst_WidthsBeforeHeights()
    {
        using var world = CreateWorld();
        Calls.Clear();
        var root = Rect("root");
        root.Owner.AddComponent<Group>();
        root.Owner.AddComponent<Self>();
        var child = Rect("child", root.Owner);
        child.Owner.AddComponent<Group>();

        UILayout.ForceRebuildLayoutImmediate(root);

        Assert.Equal(
            new[]
            {
                "child.calcH", "root.calcH", "root.selfH", "root.setH", "child.setH",
                "child.calcV", "root.calcV", "root.selfV", "root.setV", "child.setV",
            },
            Calls);
    }

    [Fact]
    public void AMark_RebuildsFromTheOutermostGroupAbove_AfterTheLateCallbacks()
    {
        using var world = CreateWorld();
        var root = Rect("root");
        root.Owner.AddComponent<Group>();
        var child = Rect("child", root.Owner);
        // This frame uses up the marks left by building the objects, so that after the clear only
        // the marks below can cause calls.
        world.RunFrame(0.1f);
        Calls.Clear();

        // The child has no layout component, so the rebuild starts at the group on the root. Two
        // marks lead to one rebuild of four calls, and the frame after it adds none.
        UILayout.MarkLayoutForRebuild(child);
        UILayout.MarkLayoutForRebuild(child);
        Assert.Empty(Calls);
        world.RunFrame(0.1f);

        Assert.Equal(new[] { "root.calcH", "root.setH", "root.calcV", "root.setV" }, Calls);
        world.RunFrame(0.1f);
        Assert.Equal(4, Calls.Count);
    }

    /// <summary>
    /// Priorities 1 and 2 let the second element win with 5 although 30 is larger; 2 and 1 give 30;
    /// at equal priority the larger, 30, wins. The third element has the top priority, 1 + 5 = 6,
    /// but its sizes are -1 and it is passed over.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 5f)]
    [InlineData(2, 1, 1, 30f)]
    [InlineData(1, 1, 1, 30f)]
    public void TheUtility_TakesTheHighestPriority_AndTheLargestAmongEquals(int firstPriority, int secondPriority, int unusedPriority, float expected)
    {
        using var world = CreateWorld();
        var rect = Rect("r");
        var first = rect.Owner.AddComponent<Element>();
        (first.Min, first.Priority) = (30, firstPriority);
        var second = rect.Owner.AddComponent<Element>();
        (second.Min, second.Priority) = (5, secondPriority);
        var unset = rect.Owner.AddComponent<Element>();
        unset.Priority = unusedPriority + 5;

        Assert.Equal(expected, UILayoutUtility.GetMinSize(rect, 0));
        // No element sets Preferred, so the preferred size has to fall back on the minimum.
        Assert.Equal(expected, UILayoutUtility.GetPreferredSize(rect, 1));
    }

    [Fact]
    public void SizeChanges_ReachTheObjectAndStretchedChildren_ParentChangesComeBeforeAndAfter()
    {
        using var world = CreateWorld();
        var parent = Rect("parent");
        var heard = parent.Owner.AddComponent<Listener>();
        var stretched = Rect("stretched", parent.Owner);
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        var stretchedHeard = stretched.Owner.AddComponent<Listener>();
        var fixedChild = Rect("fixed", parent.Owner).Owner.AddComponent<Listener>();

        // Only the first assignment changes the size. The repeat and the pure move stay silent,
        // and the child with default anchors hears nothing because its size does not follow the
        // parent.
        parent.SizeDelta = new Vector2(5, 5);
        parent.SizeDelta = new Vector2(5, 5);
        parent.AnchoredPosition = new Vector2(3, 3);
        fixedChild.Owner.SetParent(stretched.Owner);

        Assert.Equal(new[] { "size" }, heard.Heard);
        Assert.Equal(new[] { "size" }, stretchedHeard.Heard);
        Assert.Equal(new[] { "before", "after" }, fixedChild.Heard);
    }

    [Fact]
    public void TheTracker_RecordsUntilCleared()
    {
        using var world = CreateWorld();
        var rect = Rect("r");
        var tracker = new DrivenRectTracker();

        tracker.Add(this, rect, DrivenTransformProperties.SizeDeltaX);
        tracker.Add(this, rect, DrivenTransformProperties.AnchorMin);
        // Two entries for one rectangle are combined into a single set of flags.
        Assert.Equal(DrivenTransformProperties.SizeDeltaX | DrivenTransformProperties.AnchorMin, tracker.DrivenOn(rect));

        tracker.Clear();
        Assert.Empty(tracker.Entries);
        Assert.Equal(1, tracker.ClearCount);
    }
}

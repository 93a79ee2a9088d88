/*
 * Checks WScrollView as a whole: which views are shown as items are added, removed, sorted,
 * inserted and scrolled, and what is logged when a call is refused. The constructor builds a
 * vertical ScrollScene but does not initialize it, so a test can make early calls or change
 * settings first. Data changes can take several frames to reach the views, so tests run frames
 * before they read Shown, unless the change has to show at once. The numbers follow from views of
 * 100 units in a viewport of 500.
 */
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI;
using Wevra.GameEngine.UI.Layout;
using Wevra.Tests.Core.Platform;
using System.Numerics;

namespace Wevra.Tests.UI.Scroll;

public class WScrollViewTests : EngineTest
{
    private readonly ScrollScene _scene;

    public WScrollViewTests()
    {
        _scene = new ScrollScene();
    }

    private WScrollView View => _scene.View;

    /// <summary>
    /// Not filtered by level here: the message of a second Initialize, which the tests also expect
    /// as a warning, is found among these lines.
    /// </summary>
    private IEnumerable<string> Errors => LinesOf<WScrollView>();

    [Fact]
    public void ASettledList_KeepsFourViewsAboveTheTop_AndThreeOrFourBelowTheBottom()
    {
        _scene.Initialize(100);
        RunFrames(20);
        // Items 0 to 4 fill the 500 units, with 5 and 6 below. Item 4 ends exactly on the bottom
        // edge and counts as reaching it, which makes three.
        Assert.Equal("0 1 2 3 4 5 6", _scene.Shown);

        ScrollBy(1000);

        Assert.Equal(4, _scene.ViewsReachingTop);
        Assert.InRange(_scene.ViewsReachingBottom, 3, 4);
        // Ten items have scrolled past, yet at most one view more than those shown was made, so
        // views that leave must be used again.
        Assert.InRange(_scene.Created, 1, _scene.View.GetVisibleElements().Count + 1);
    }

    [Fact]
    public void ScrollingDownOneItem_RemovesTheFirstView_AndShiftsTheContentSoViewsKeepTheirPlace()
    {
        _scene.Initialize(100);
        // At the very top there are no spare views above the viewport, so none would be dropped by
        // the next move.
        ScrollBy(1000);
        var shown = _scene.View.GetVisibleElements();
        var before = _scene.Content.AnchoredPosition.Y;
        var secondTop = shown[1].RectTransform!.WorldCorners()[1].Y;

        _scene.Content.AnchoredPosition += new Vector2(0, 100);
        World.RunFrame(Frame);

        Assert.DoesNotContain(shown[0], _scene.View.GetVisibleElements());
        // The 100 moved and the 100 of the removed view cancel out in the content's position,
        // while on screen the second view has gone up by the full 100.
        Assert.Equal(before, _scene.Content.AnchoredPosition.Y, 2);
        Assert.Equal(secondTop + 100, shown[1].RectTransform!.WorldCorners()[1].Y, 2);
    }

    [Fact]
    public void WithContentSpacing_TheStartViewsOffsetCountsIt_SoViewsKeepTheirPlaceBothWays()
    {
        _scene.Content.Owner.GetComponent<WVerticalLayoutGroup>()!.spacing = 10;
        _scene.Initialize(100);
        // With the gap an item takes 110 units, so this is again a scroll of ten items.
        ScrollBy(1100);
        var shown = _scene.View.GetVisibleElements();
        var before = _scene.Content.AnchoredPosition.Y;
        var secondTop = shown[1].RectTransform!.WorldCorners()[1].Y;

        // Down one item and its gap: the first view goes and the content moves back by both.
        _scene.Content.AnchoredPosition += new Vector2(0, 110);
        World.RunFrame(Frame);
        Assert.DoesNotContain(shown[0], _scene.View.GetVisibleElements());
        Assert.Equal(before, _scene.Content.AnchoredPosition.Y, 2);
        Assert.Equal(secondTop + 110, shown[1].RectTransform!.WorldCorners()[1].Y, 2);

        // Back up by as much: a view comes in at the start and the content moves on by both again.
        var firstNow = _scene.View.GetVisibleElements()[0];
        var firstTop = firstNow.RectTransform!.WorldCorners()[1].Y;
        _scene.Content.AnchoredPosition -= new Vector2(0, 110);
        World.RunFrame(Frame);
        Assert.NotSame(firstNow, _scene.View.GetVisibleElements()[0]);
        Assert.Equal(before, _scene.Content.AnchoredPosition.Y, 2);
        Assert.Equal(firstTop - 110, firstNow.RectTransform!.WorldCorners()[1].Y, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void BufferElements_OfZeroOrLess_IsRefusedAndLogged(int value)
    {
        // Set to a valid value first, to show that a refused one keeps the last setting.
        View.BufferElements = 2;

        View.BufferElements = value;

        Assert.Equal(2, View.BufferElements);
        Assert.Equal(new[] { $"BufferElements must be at least 1; {value} refused, keeping 2" }, Errors);
    }

    // Scrolls without the spring, as a slow drag would, then lets the window settle.
    private void ScrollBy(float distance)
    {
        View.movementType = WScrollView.MovementType.Unrestricted;
        // Each step is half a view high and gets its own frame, so the window can follow. The
        // distance is rounded up to a multiple of 50, and zero or less only lets the view settle;
        // the movement type stays Unrestricted afterwards.
        for (var moved = 0f; moved < distance; moved += 50)
        {
            _scene.Content.AnchoredPosition += new Vector2(0, 50);
            World.RunFrame(Frame);
        }

        RunFrames(20);
    }

    [Fact]
    public void AddElement_OnAnEmptyView_ShowsTheItemAtOnce()
    {
        _scene.Initialize();

        View.AddElement(new Item("a"));

        Assert.Equal("a", _scene.Shown);
        // No frame has run, so the view was made within AddElement, and it renders its data before
        // it is activated.
        Assert.Equal(new[] { "render:a", "activate" }, ((ItemView)View.GetVisibleElements()[0]).Calls);
    }

    /// <summary>
    /// Pairs each call with the exact text it must log. The calls take the view as a parameter
    /// because this static data has no access to the scene of a test instance.
    /// </summary>
    public static TheoryData<Action<WScrollView>, string> EarlyCalls => new()
    {
        { v => v.AddElement(new Item("a")), "Trying to add element before initialization. Call Initialize before adding elements" },
        { v => v.AddElementAtStart(new Item("a")), "Trying to add element before initialization. Call Initialize before adding elements" },
        { v => v.InsertElement(new Item("a"), new Item("b")), "Trying to insert element before initialization. Call Initialize before inserting elements" },
        { v => v.UpdateElement(new Item("a")), "Trying to update element before initialization. Call Initialize before updating elements" },
        { v => v.RemoveElement(new Item("a")), "Trying to remove an element before initialization" },
        { v => v.RemoveElements(new[] { new Item("a") }), "Trying to remove elements before initialization" },
        { v => v.HasElement(new Item("a")), "Trying to check for an element before initialization" },
        { v => v.Sort(Comparer<WScrollViewElementData>.Default, WScrollView.SortMethod.JumpToStart), "Trying to sort before initialization" },
        { v => v.Clear(), "Trying to clear before initialization" },
        { v => v.GoToElement(new Item("a"), 1), "Trying to go to an element before initialization" },
    };

    [Theory]
    [MemberData(nameof(EarlyCalls))]
    public void DataOperationsBeforeInitialize_LogAndChangeNothing(Action<WScrollView> call, string error)
    {
        call(View);

        Assert.Equal(new[] { error }, Errors);
        Assert.Equal(0, View.ElementDataCount());
    }

    [Fact]
    public void InitializeTwice_Warns_AndSortWithoutComparer_Errors()
    {
        _scene.Initialize();
        View.Initialize(_scene.Template, null);
        View.Sort(null, WScrollView.SortMethod.SortInPlace);

        Assert.Equal(new[] { "Trying to initialize while already initialized", "Sort comparer is null" }, Errors);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn);
    }

    [Fact]
    public void WithoutATemplate_TheAddLogsNullElement_AndShowsNothing()
    {
        // The cast picks the overload that takes only a callback, which leaves the view without a
        // template.
        View.Initialize((Action<WScrollViewElement>?)null);

        View.AddElement(new Item("a"));

        Assert.Equal(2, Errors.Count());
        Assert.Equal("WScrollView.AddElementToEnd: Null element", Errors.Last());
        Assert.Equal("", _scene.Shown);
        // The item is stored even though no view could be made for it.
        Assert.Equal(1, View.ElementDataCount());
    }

    [Fact]
    public void JumpToEnd_RebuildsAroundTheLastItem_AndSetsTheEndPosition()
    {
        _scene.Initialize(50);
        RunFrames(5);

        View.JumpToEnd();

        // Read before any frame runs, so the jump itself must rebuild the views; the later check
        // shows that they stay there.
        Assert.EndsWith("49", _scene.Shown);
        Assert.Equal(0, View.verticalNormalizedPosition, 2);
        RunFrames(10);
        Assert.EndsWith("49", _scene.Shown);
        Assert.True(View.inertia);
    }

    [Fact]
    public void LoadScrollPosition_WithAnItemNoLongerThere_FailsAndLeavesTheView()
    {
        _scene.Initialize(20);
        RunFrames(10);
        var saved = View.SaveScrollPosition()!;
        var shown = _scene.Shown;
        // The saved position refers to this item, so without it there is nothing to restore to.
        View.RemoveElement(saved.StartElement!);
        RunFrames(3);
        // Read again because the removal itself changes the shown items; only what the failed
        // loads do should be compared.
        shown = _scene.Shown;

        Assert.False(View.LoadScrollPosition(saved, true));
        Assert.False(View.LoadScrollPosition(null, true));
        Assert.Equal(shown, _scene.Shown);

        var again = View.SaveScrollPosition()!;
        Assert.True(View.LoadScrollPosition(again, false));
        Assert.Equal(shown, _scene.Shown);
    }

    [Fact]
    public void RemovingShownItems_DropsOneViewPerFrame()
    {
        _scene.Initialize(100);
        RunFrames(20);
        var removed = Enumerable.Range(0, 5).Select(i => new Item($"{i}")).ToArray();

        View.RemoveElements(removed);

        // Five removals take five frames, leaving 4, 3, 2, 1 and 0. Views are counted by their
        // items, not in total, since others may come in meanwhile.
        for (var left = 4; left >= 0; left--)
        {
            World.RunFrame(Frame);
            Assert.Equal(left, View.GetVisibleElements().Count(v => removed.Any(r => r.Equals(v.Data))));
        }
    }

    [Theory]
    [InlineData(97)]
    [InlineData(90)]
    [InlineData(50)]
    [InlineData(5)]
    [InlineData(1)]
    public void RemovingTheLastItems_WhileScrolledToTheEnd_MovesTheWindowBackSoTheLastItemsFillTheViewport(int left)
    {
        _scene.Initialize(100);
        RunFrames(5);
        View.JumpToEnd();
        RunFrames(20);
        Assert.EndsWith("99", _scene.Shown);

        // Removes the ids from left up to 99: with 97 these are 97, 98 and 99, with 1 everything
        // but item 0.
        View.RemoveElements(Enumerable.Range(left, 100 - left).Select(i => new Item($"{i}")).ToArray());
        RunFrames(40);

        var shown = View.GetVisibleElements();
        Assert.Equal($"{left - 1}", shown[^1].Data!.ToString());
        // The last item ends at the viewport's bottom, or, when the items are fewer than fill it, the first starts at its top.
        var firstTop = shown[0].RectTransform!.WorldCorners()[1].Y;
        var lastBottom = shown[^1].RectTransform!.WorldCorners()[0].Y;
        // Five views of 100 units are just enough to fill the viewport.
        if (left >= 5)
        {
            Assert.Equal(_scene.ViewBottom, lastBottom, 0.5f);
            // The last five items fill the viewport and the first of them touches its top, so left
            // - 4 views reach it, up to the four that are kept: one for 5 items, four for 50.
            Assert.Equal(Math.Min(4, left - 4), _scene.ViewsReachingTop);
        }
        else
        {
            Assert.Equal("0", shown[0].Data!.ToString());
            Assert.Equal(_scene.ViewTop, firstTop, 0.5f);
        }
    }

    [Fact]
    public void UpdateElement_RendersTheNewItemInItsViewOnce()
    {
        _scene.Initialize(3);
        RunFrames(5);
        var replacement = new Item("1", 2);
        var view = (ItemView)View.GetVisibleElements()[1];
        // Drops the calls made while the list was set up, so that only the update's render is left
        // to compare.
        view.Calls.Clear();

        View.UpdateElement(replacement);
        RunFrames(4);

        Assert.Same(replacement, view.Data);
        Assert.Equal(new[] { "render:" + replacement }, view.Calls);
    }

    [Fact]
    public void SortInPlace_WithADelegate_GivesEachItemAViewOfItsTemplateClass()
    {
        var views = new Templates(_scene);
        View.Initialize(views, null);
        for (var i = 0; i < 4; i++)
        {
            View.AddElement(new Item($"{i}"));
        }

        RunFrames(5);
        Assert.Equal("0 1 2 3", _scene.Shown);

        // The minus sign turns the order round, to 3 2 1 0.
        View.Sort(Comparer<WScrollViewElementData>.Create((a, b) => -string.CompareOrdinal(a.ToString(), b.ToString())), WScrollView.SortMethod.SortInPlace);
        RunFrames(2);

        Assert.Equal("3 2 1 0", _scene.Shown);
        // Reversing four items puts an odd one where an even one was, so new data in the old views
        // is not enough: each place needs a view of the other class.
        Assert.All(View.GetVisibleElements(), v => Assert.Equal(views.GetScrollViewElement(v.Data!).GetType(), v.GetType()));
        var order = View.GetVisibleElements().Select(v => v.Owner.GetSiblingIndex()).ToArray();
        // The layout group places children by their sibling order, so the indexes must rise along
        // the shown items.
        Assert.Equal(order.OrderBy(i => i), order);
    }

    [Fact]
    public void APoolRootWithViews_FillsThePoolAtInitialization()
    {
        var pool = new Platform.Engine.EngineObject("PoolRoot");
        // Has to be in place before Initialize, which takes the views found under it into the
        // pool.
        pool.SetParent(_scene.Rect.Owner);
        var pooled = Platform.Engine.EngineObject.Instantiate(_scene.Template);
        pooled.Owner.SetActive(true);
        pooled.Owner.SetParent(pool);

        _scene.Initialize(1);

        // The creation callback never ran: the one item took the pooled view, which moved from the
        // pool root to the content.
        Assert.Equal(0, _scene.Created);
        Assert.Same(pooled, View.GetVisibleElements()[0]);
        Assert.Same(_scene.Content.Owner, pooled.Owner.Parent);
    }

    [Fact]
    public void Clear_ReturnsEveryViewToThePool_AndTheNextItemsReuseThem()
    {
        _scene.Initialize(10);
        RunFrames(10);
        var created = _scene.Created;

        View.Clear();
        Assert.Equal("", _scene.Shown);
        for (var i = 0; i < 10; i++)
        {
            View.AddElement(new Item($"n{i}"));
        }

        RunFrames(10);

        // The same number as before the clear, so the new items are shown in views that were
        // already there.
        Assert.Equal(created, _scene.Created);
        Assert.StartsWith("n0 n1", _scene.Shown);
    }

    [Fact]
    public void InsertElement_InsideTheWindow_PlacesAViewBeforeItsNeighbour_AndOutsideShowsNothing()
    {
        _scene.Initialize(3);
        RunFrames(5);

        // The window is 0 to 2. Only x, placed before 1, falls inside it and gets a view; y after
        // the last shown item and w before the first go into the data alone.
        View.InsertElement(new Item("1"), new Item("x"));
        View.InsertElementAfter(new Item("2"), new Item("y"));
        View.InsertElement(new Item("0"), new Item("w"));

        Assert.Equal("0 x 1 2", _scene.Shown);
        Assert.Equal("w 0 x 1 2 y", string.Join(" ", View.Data!));
        var order = View.GetVisibleElements().Select(v => v.Owner.GetSiblingIndex()).ToArray();
        Assert.Equal(order.OrderBy(i => i), order);
    }

    [Fact]
    public void DestroyingTheScrollView_WithShownViews_RaisesNoEngineError()
    {
        _scene.Initialize(10);
        RunFrames(5);

        Platform.Engine.EngineObject.Destroy(_scene.Rect.Owner);
        // Lets a frame pass after the destruction, so that errors from later callbacks are logged
        // before the check.
        World.RunFrame(Frame);

        Assert.DoesNotContain(World.Log.Entries, e => e.Type is Platform.Engine.EngineLogType.Exception or Platform.Engine.EngineLogType.Error);
    }

    /// <summary>
    /// Chooses a template by the item's id: even ones get the OtherItemView template, odd ones the
    /// scene's own. Neighbouring items therefore differ in view class.
    /// </summary>
    private sealed class Templates : IWScrollViewDelegate
    {
        private readonly ItemView _odd;
        private readonly ItemView _even;

        public Templates(ScrollScene scene)
        {
            _odd = scene.Template;
            _even = scene.MakeTemplate<OtherItemView>("other");
        }

        /// <summary>
        /// Needs ids that are whole numbers, as int.Parse throws on one such as "a". It returns the
        /// template itself, whose type the sort test compares with that of the shown view.
        /// </summary>
        public WScrollViewElement GetScrollViewElement(WScrollViewElementData data) =>
            int.Parse(data.ToString()!) % 2 == 0 ? _even : _odd;
    }
}

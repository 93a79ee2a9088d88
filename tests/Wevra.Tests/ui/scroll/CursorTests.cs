/*
 * Checks WScrollView.Cursor, a linked list of items with a window marked by a Start and an End
 * node. The constructor writes the cursor's events to _events, so a test can tell which were
 * raised and in what order. Given fills the list and sets the window without raising any of them,
 * then the test acts and compares the List and Window strings, such as "K L M" and "L-M". xUnit
 * builds a new instance for each test case, so no list or event carries over.
 */
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Scroll;

public class CursorTests
{
    private readonly WScrollView.Cursor<WScrollViewElementData> _cursor = new();
    private readonly List<string> _events = new();

    public CursorTests()
    {
        _cursor.OnForceAddElementAtEnd += d => _events.Add("end:" + d);
        _cursor.OnForceAddElementAtStart += d => _events.Add("start:" + d);
        _cursor.OnShiftCursorPosition += () => _events.Add("shift");
        _cursor.OnSortInPlace += () => _events.Add("sort");
    }

    private static Item I(string id) => new(id);

    /// <summary>Fills the list with the given ids and sets the window on two of them.</summary>
    private void Given(string items, string start, string end)
    {
        foreach (var id in items.Split(' '))
        {
            // Goes past AddToEnd, which would raise events and open a window of its own.
            _cursor.Elements.AddLast(I(id));
        }

        // Items are found by equality, so new ones with the same ids will do.
        Assert.True(_cursor.SetCursorPosition(I(start), I(end)));
    }

    private string List => string.Join(" ", _cursor.Elements);

    /// <summary>
    /// A null Start stands for an empty window; End is expected to be set whenever Start is.
    /// </summary>
    private string Window => _cursor.Start is null ? "none" : $"{_cursor.Start.Value}-{_cursor.End!.Value}";

    [Fact]
    public void AddToEnd_ForcesTheFirstTwoItemsIntoTheWindow_ThenOnlyReportsWhetherTheWindowReachedTheEnd()
    {
        Assert.True(_cursor.AddToEnd(I("K")));
        Assert.Equal("K-K", Window);
        Assert.True(_cursor.AddToEnd(I("L")));
        Assert.Equal("K-L", Window);
        // M lands right behind L, the window's end, so the result is true; N lands behind M, which
        // is not in the window, so it is false.
        Assert.True(_cursor.AddToEnd(I("M")));
        Assert.False(_cursor.AddToEnd(I("N")));

        Assert.Equal("K-L", Window);
        Assert.Equal(new[] { "end:K", "end:L" }, _events);
        Assert.Equal("K L M N", List);
    }

    [Fact]
    public void AddToBeginning_OutsideAWindowAtTheFront_LeavesTheWindowAndRaisesNothing()
    {
        Given("K L M", "L", "M");

        // K stands between the new first item and the window's start L, so no view is needed.
        Assert.False(_cursor.AddToBeginning(I("J")));

        Assert.Equal("J K L M", List);
        Assert.Equal("L-M", Window);
        Assert.Empty(_events);
    }

    /// <summary>
    /// Columns are the list, the window, the item removed, then the expected list, window,
    /// AllVisibleElementsRemoved and result. Taking the only shown item L moves the window on to M,
    /// taking the end M of L-M pulls it back to L, and taking K from outside changes only the list.
    /// </summary>
    [Theory]
    [InlineData("K L M", "L", "L", "L", "K M", "M-M", true, true)]
    [InlineData("K L M N", "L", "M", "K", "L M N", "L-M", false, false)]
    [InlineData("K L M", "L", "M", "M", "K L", "L-L", false, true)]
    // The last item going moves the window back onto the one before it; only an emptied list leaves it empty.
    [InlineData("K L M", "M", "M", "M", "K L", "L-L", true, true)]
    [InlineData("M", "M", "M", "M", "", "none", true, true)]
    [InlineData("K L M", "L", "M", "X", "K L M", "L-M", false, false)]
    public void RemoveElement_KeepsTheWindowOnTheRemainingShownItems(
        string items, string start, string end, string removed, string list, string window, bool allRemoved, bool result)
    {
        Given(items, start, end);

        Assert.Equal(result, _cursor.RemoveElement(I(removed)));

        Assert.Equal(list, List);
        Assert.Equal(window, Window);
        Assert.Equal(allRemoved, _cursor.AllVisibleElementsRemoved);
        Assert.Equal(result ? new[] { removed } : Array.Empty<string>(), _cursor.RemovedElements.Select(e => e.ToString()));
    }

    [Fact]
    public void RemoveElements_QueuesOnlyShownItems_AndRemovesADoublyMatchedNodeOnce()
    {
        Given("K L M N", "M", "M");
        Assert.False(_cursor.RemoveElements(new[] { I("K") }));
        Assert.Equal("L M N", List);
        Assert.Equal("M-M", Window);
        Assert.False(_cursor.AllVisibleElementsRemoved);

        // M is named twice: its node can leave the list only once, yet RemovedElements gets an
        // entry for each mention. L is outside the window and is not queued.
        Assert.True(_cursor.RemoveElements(new[] { I("M"), I("L"), I("M") }));
        Assert.Equal("N", List);
        Assert.Equal(new[] { "M", "M" }, _cursor.RemovedElements.Select(e => e.ToString()));
    }

    [Fact]
    public void UpdateElement_ReplacesTheItem_AndQueuesItOnlyWhenShown()
    {
        Given("K L M", "L", "L");
        // Version 2 makes new objects that still equal the stored ones, so Assert.Same can tell
        // whether the stored item was replaced.
        var outside = new Item("K", 2);
        var inside = new Item("L", 2);

        Assert.False(_cursor.UpdateElement(outside));
        Assert.True(_cursor.UpdateElement(inside));
        Assert.False(_cursor.UpdateElement(I("X")));

        Assert.Same(outside, _cursor.Elements.First!.Value);
        Assert.Same(inside, Assert.Single(_cursor.UpdatedElements));
    }

    /// <summary>
    /// The window is L-N. Before L and after N are outside it and return false, before or after M
    /// is inside and returns true, and the unknown Q adds nothing.
    /// </summary>
    [Theory]
    [InlineData(false, "L", false, "K X L M N")]
    [InlineData(false, "M", true, "K L X M N")]
    [InlineData(true, "N", false, "K L M N X")]
    [InlineData(true, "M", true, "K L M X N")]
    [InlineData(true, "Q", false, "K L M N")]
    public void Insert_NeedsAViewOnlyInsideTheWindow(bool after, string index, bool result, string list)
    {
        Given("K L M N", "L", "N");

        Assert.Equal(result, after ? _cursor.InsertAfter(I(index), I("X")) : _cursor.Insert(I(index), I("X")));

        Assert.Equal(list, List);
    }

    [Fact]
    public void Sort_InPlaceKeepsTheWindowPositions_JumpToEndShiftsToTheLastItem()
    {
        // The ids run from 19 down to 00, so the window starts as 16-12; after the ascending sort
        // the same positions, 3 and 7, hold 03 and 07.
        var items = Enumerable.Range(0, 20).Select(i => $"{i:D2}").Reverse().ToArray();
        Given(string.Join(" ", items), items[3], items[7]);
        var ascending = Comparer<WScrollViewElementData>.Create((a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));

        _cursor.Sort(ascending, WScrollView.SortMethod.SortInPlace);
        Assert.Equal("03-07", Window);
        Assert.Equal(new[] { "sort" }, _events);

        _cursor.Sort(ascending, WScrollView.SortMethod.JumpToEnd);
        Assert.Equal("19-19", Window);
        Assert.Equal("shift", _events[^1]);
    }

    [Fact]
    public void Sort_OfAnEmptyCursor_RaisesNothing()
    {
        _cursor.Sort(Comparer<WScrollViewElementData>.Default, WScrollView.SortMethod.JumpToStart);

        Assert.Empty(_events);
        Assert.Equal("none", Window);
    }

    [Fact]
    public void SetCursorPosition_WithAMissingItem_KeepsTheOldWindow()
    {
        Given("K L M", "K", "L");

        // K is found and X is not; the window must not be half moved.
        Assert.False(_cursor.SetCursorPosition(I("K"), I("X")));

        Assert.Equal("K-L", Window);
    }

    [Fact]
    public void Stepping_StopsAtTheListEnds_AndAtAnEmptyWindow()
    {
        Assert.False(_cursor.IncrementEnd());
        Assert.False(_cursor.DecrementStart());
        Given("K L M", "L", "L");

        // From L-L the end reaches M and stops, the start reaches K and stops, and one step
        // inwards on each side gives L-L again.
        Assert.True(_cursor.IncrementEnd());
        Assert.False(_cursor.IncrementEnd());
        Assert.True(_cursor.DecrementStart());
        Assert.False(_cursor.DecrementStart());
        Assert.True(_cursor.IncrementStart());
        Assert.True(_cursor.DecrementEnd());

        Assert.Equal("L-L", Window);
        Assert.True(_cursor.ShiftCursorPosition(I("M")));
        Assert.False(_cursor.ShiftCursorPosition(I("X")));
        Assert.Equal("M-M", Window);
        // Indexes count from the start of the list, not of the window, which is on M here.
        Assert.Equal("K", _cursor.ElementAt(0).ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => _cursor.ElementAt(3));
    }
}

/*
 * Offers the calls that edit, search and position the list. An edit goes to _cursor first, and its
 * result decides whether _isCursorDirty is set; HandleLateUpdate then lets UpdateCursor change the
 * views. Inserting inside the window, clearing and loading a position change views at once. Calls
 * guarded by Require do nothing when it returns false, while jumping, saving and loading test
 * IsInitialized and simply give up.
 */
namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    private const string AddError = "Trying to add element before initialization. Call Initialize before adding elements";
    private const string InsertError = "Trying to insert element before initialization. Call Initialize before inserting elements";

    public void AddElement(WScrollViewElementData data)
    {
        // False from AddToEnd means the item landed beyond the shown part, so no update is needed.
        if (Require(AddError) && _cursor!.AddToEnd(data))
        {
            _isCursorDirty = true;
        }
    }

    public void AddElementAtStart(WScrollViewElementData data)
    {
        if (Require(AddError) && _cursor!.AddToBeginning(data))
        {
            _isCursorDirty = true;
        }
    }

    public void InsertElement(WScrollViewElementData index, WScrollViewElementData element)
    {
        if (Require(InsertError) && _cursor!.Insert(index, element))
        {
            // The view is placed here because UpdateCursor only adds at the two ends and would not
            // fill a gap between them.
            PlaceElement(index, element, after: false);
            _isCursorDirty = true;
        }
    }

    public void InsertElementAfter(WScrollViewElementData index, WScrollViewElementData element)
    {
        if (Require(InsertError) && _cursor!.InsertAfter(index, element))
        {
            PlaceElement(index, element, after: true);
            _isCursorDirty = true;
        }
    }

    public void UpdateElement(WScrollViewElementData data)
    {
        if (Require("Trying to update element before initialization. Call Initialize before updating elements")
            && _cursor!.UpdateElement(data))
        {
            _isCursorDirty = true;
        }
    }

    public void RemoveElement(WScrollViewElementData state)
    {
        // The item leaves the list now; its view stays until UpdateCursor takes it from the queue.
        if (Require("Trying to remove an element before initialization") && _cursor!.RemoveElement(state))
        {
            _isCursorDirty = true;
        }
    }

    public void RemoveElements(IEnumerable<WScrollViewElementData> states)
    {
        if (Require("Trying to remove elements before initialization") && _cursor!.RemoveElements(states))
        {
            _isCursorDirty = true;
        }
    }

    public bool HasElement(WScrollViewElementData element) =>
        Require("Trying to check for an element before initialization") && _cursor!.HasElement(element);

    public void Sort(IComparer<WScrollViewElementData>? sortComparer, SortMethod sortMethod)
    {
        if (!Require("Trying to sort before initialization"))
        {
            return;
        }

        if (sortComparer is null)
        {
            Log.Error("Sort comparer is null");
            return;
        }

        _cursor!.Sort(sortComparer, sortMethod);
        _isCursorDirty = true;
    }

    public void Clear()
    {
        if (!Require("Trying to clear before initialization"))
        {
            return;
        }

        // A new cursor drops the items, the window and any queued updates or removals together.
        _cursor = NewCursor();
        ReturnAllToPool();
    }

    /// <summary>
    /// Scrolls smoothly only if the duration is above zero, the owner is active and this very
    /// object is shown. Otherwise the window jumps to the first equal item, and an unknown item
    /// changes nothing.
    /// </summary>
    public void GoToElement(WScrollViewElementData element, float duration)
    {
        if (!Require("Trying to go to an element before initialization"))
        {
            return;
        }

        StopMovement();
        StopLerp();
        if (duration >= float.Epsilon && Owner.ActiveInHierarchy)
        {
            foreach (var view in _visibleElements)
            {
                // Compared by reference, unlike the cursor's search, so an equal but separate
                // object takes the jump below.
                if (ReferenceEquals(view.Data, element))
                {
                    StartLerp(LerpToElement(duration, view));
                    return;
                }
            }
        }

        if (_cursor!.ShiftCursorPosition(element))
        {
            _isCursorDirty = true;
        }
    }

    public void JumpToStart() => Jump(start: true);

    public void JumpToEnd() => Jump(start: false);

    private void Jump(bool start)
    {
        if (!IsInitialized || _cursor!.Count == 0)
        {
            return;
        }

        // The count check above guarantees a first and a last node.
        _cursor.ShiftCursorPosition(start ? _cursor.FirstElement! : _cursor.LastElement!);
        _isCursorDirty = true;
        SetBufferAxisPosition(start ? StartPosition : EndPosition);
    }

    /// <summary>
    /// Stores the end items rather than indexes, so the window can be found again after other items
    /// were added or removed. Returns null when there is nothing to save.
    /// </summary>
    public WScrollPosition? SaveScrollPosition()
    {
        if (!IsInitialized || _cursor!.Count == 0)
        {
            return null;
        }

        return new WScrollPosition { StartElement = _cursor.Start?.Value, EndElement = _cursor.End?.Value, Position = BufferAxisPosition };
    }

    public bool LoadScrollPosition(WScrollPosition? scrollPosition, bool setScrollPosition)
    {
        // SetCursorPosition stands last because it moves the window; if any check fails, window
        // and views stay as they were.
        if (!IsInitialized || scrollPosition is null || _cursor!.Count == 0
            || scrollPosition.StartElement is null || scrollPosition.EndElement is null
            || !_cursor.SetCursorPosition(scrollPosition.StartElement, scrollPosition.EndElement))
        {
            return false;
        }

        DrawCursorState();
        if (setScrollPosition)
        {
            // A normalized position is relative to the content, so the window's views are drawn
            // first.
            SetBufferAxisPosition(scrollPosition.Position);
        }

        return true;
    }

    public void Refresh()
    {
        // Loops over a copy, since a callback that changed _visibleElements would break the
        // enumeration.
        foreach (var view in _visibleElements.ToArray())
        {
            view.OnDeactivate();
            view.Render();
            view.OnActivate();
        }
    }

    /// <summary>
    /// Hands out a copy, so the caller can change the list without affecting the view.
    /// </summary>
    public List<WScrollViewElement> GetVisibleElements() => new(_visibleElements);

    public int ElementDataCount() => _cursor?.Count ?? 0;

    /// <summary>
    /// Null while there is no cursor; after that an index outside 0 to Count - 1 throws.
    /// </summary>
    public WScrollViewElementData? ElementDataAt(int index) => _cursor?.ElementAt(index);

    // Start and end of the buffer axis as normalized positions: vertical lists start at the top (1).
    private float StartPosition => BufferAxis == Axis.Horizontal ? 0f : 1f;

    private float EndPosition => BufferAxis == Axis.Horizontal ? 1f : 0f;

    private float BufferAxisPosition => BufferAxis == Axis.Horizontal ? horizontalNormalizedPosition : verticalNormalizedPosition;

    private void SetBufferAxisPosition(float value) => SetNormalizedPosition(value, BufferAxis == Axis.Horizontal ? 0 : 1);
}

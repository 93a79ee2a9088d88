/*
 * Brings the views into line with the cursor's window, mostly in small steps spread over frames.
 * HandleLateUpdate runs UpdateCursor while a dirty flag is set; a pass that changes something sets
 * _isCursorDirty again, so passes go on until nothing is left to do. Rebuild fills the viewport
 * around one item, DrawCursorState draws the stored window as it is, and Redraw rebinds the views
 * already there. The last two rely on _visibleElements having the same order as the items from
 * Start.
 */
using Platform.Engine;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    private void UpdateCursor()
    {
        // Cleared first, so that the steps below can ask for another pass.
        _isCursorDirty = false;
        _isPositionDirty = false;
        var cursor = _cursor!;
        var bounds = _bounds!;
        // Must run before the add and remove flags of bounds are read.
        bounds.CalculateNeededBounds();
        // Items to add per pass: one without a grid, a whole line with one. A vertical view whose
        // grid has 3 HorizontalElements adds up to 3.
        var line = 1;
        var grid = _useGridLayoutGroup ? _gridLayoutGroup : null;
        if (grid is not null)
        {
            // The grid numbers its axes the other way round; they are matched by name.
            var gridAxis = BufferAxis == Axis.Horizontal ? WGridLayoutGroup.Axis.Horizontal : WGridLayoutGroup.Axis.Vertical;
            _elementsAtStart = grid.GetNumberOfElementsAtStart(gridAxis);
            _elementsAtEnd = grid.GetNumberOfElementsAtEnd(gridAxis);
            line = BufferAxis == Axis.Horizontal ? grid.VerticalElements : grid.HorizontalElements;
        }

        if (bounds.AddToEnd)
        {
            for (var i = 0; i < line; i++)
            {
                // Fails at the last item, so with 2 items left and a line of 3 just 2 views are
                // added.
                if (cursor.IncrementEnd())
                {
                    _isCursorDirty = true;
                    AddElementToEnd(cursor.End!.Value);
                }
            }
        }

        if (bounds.AddToStart)
        {
            var first = true;
            for (var i = 0; i < line; i++)
            {
                if (cursor.DecrementStart())
                {
                    _isCursorDirty = true;
                    AddElementToStart(cursor.Start!.Value, first);
                    first = false;
                }
            }
        }

        if (bounds.RemoveFromEnd)
        {
            // With a grid, the count it reported for this end is used instead of line.
            var count = grid is null ? 1 : _elementsAtEnd;
            for (var i = 0; i < count; i++)
            {
                // The view goes only if the cursor could step back, which keeps window and views
                // matched.
                if (cursor.DecrementEnd())
                {
                    _isCursorDirty = true;
                    RemoveEndElement();
                }
            }
        }

        if (bounds.RemoveFromStart)
        {
            var count = grid is null ? 1 : _elementsAtStart;
            var first = true;
            for (var i = 0; i < count; i++)
            {
                if (cursor.IncrementStart())
                {
                    _isCursorDirty = true;
                    RemoveStartElement(first);
                    first = false;
                }
            }
        }

        if (cursor.AllVisibleElementsRemoved)
        {
            cursor.AllVisibleElementsRemoved = false;
            if (cursor.Start is not null)
            {
                _isCursorDirty = true;
                AddElementToEnd(cursor.Start.Value);
            }
        }

        // One queued update is handled per pass; the dirty flag brings the next pass for the rest.
        if (cursor.UpdatedElements.Count > 0)
        {
            _isCursorDirty = true;
            var item = cursor.UpdatedElements.Dequeue();
            if (FindVisible(item) is { } node)
            {
                node.Value.SetDataField(item);
                node.Value.Render();
            }
        }

        if (cursor.RemovedElements.Count > 0)
        {
            _isCursorDirty = true;
            var item = cursor.RemovedElements.Dequeue();
            // The item has already left the cursor's list, so its view is found through the data
            // it still holds.
            if (FindVisible(item) is { } node)
            {
                ReturnToPool(node.Value);
                _visibleElements.Remove(node);
            }
        }

        // Waits for both queues to empty: Redraw pairs views with items by position, and a view
        // whose item is already gone would shift the pairs after it.
        if (cursor.UpdatedElements.Count == 0 && cursor.RemovedElements.Count == 0 && _queuedRedraw)
        {
            Redraw();
            _queuedRedraw = false;
        }
    }

    private LinkedListNode<WScrollViewElement>? FindVisible(WScrollViewElementData item)
    {
        for (var node = _visibleElements.First; node is not null; node = node.Next)
        {
            if (node.Value.Data?.Equals(item) ?? false)
            {
                return node;
            }
        }

        return null;
    }

    private void HandleLateUpdate()
    {
        if (!EngineWorld.Current!.App.IsPlaying || !IsInitialized)
        {
            return;
        }

        if (_isPositionDirty || _isCursorDirty)
        {
            UpdateCursor();
        }

        // The first pass that changes nothing ends the rebuild and gives inertia back.
        if (!_isCursorDirty && _isRebuilding)
        {
            _isRebuilding = false;
            m_Inertia = true;
        }

        if (_queuedLerpToStart)
        {
            LerpToStart(1f);
            _queuedLerpToStart = false;
        }

        if (_queuedLerpToEnd)
        {
            LerpToEnd(1f);
            _queuedLerpToEnd = false;
        }
    }

    /// <summary>
    /// Expects Start and End on the same node, since only Start is drawn before End moves on. From
    /// C in A to F it draws C, then D, E and so on until the content exceeds the viewport, then B
    /// and earlier items in the same way.
    /// </summary>
    private void Rebuild()
    {
        _isRebuilding = true;
        m_Velocity = default;
        m_Inertia = false;
        ReturnAllToPool();
        SetBufferAxisPosition(StartPosition);
        var cursor = _cursor!;
        if (cursor.Start is not null)
        {
            AddElementToEnd(cursor.Start.Value);
            while (cursor.IncrementEnd())
            {
                AddElementToEnd(cursor.End!.Value);
                // Lays the new view out before ContentExceedsViewport is read.
                ForceUpdateCanvases();
                if (_bounds!.ContentExceedsViewport)
                {
                    break;
                }
            }

            while (cursor.DecrementStart())
            {
                AddElementToStart(cursor.Start!.Value, true);
                ForceUpdateCanvases();
                if (_bounds!.ContentExceedsViewport)
                {
                    break;
                }
            }
        }

        _isCursorDirty = true;
    }

    private void Redraw()
    {
        m_Inertia = false;
        var cursor = _cursor!;
        if (_scrollViewDelegate is not null)
        {
            var dropped = new List<LinkedListNode<WScrollViewElement>>();
            var item = cursor.Start;
            for (var node = _visibleElements.First; node is not null && item is not null; node = node.Next, item = item.Next)
            {
                var template = _scrollViewDelegate.GetScrollViewElement(item.Value);
                // Templates are compared by runtime type, so a view of the same type is kept and
                // only gets its data again below.
                if (template?.GetType() == node.Value.GetType())
                {
                    continue;
                }

                var view = GetNewElement(item.Value, template);
                // Without a replacement the old view stays in place.
                if (view is null)
                {
                    continue;
                }

                var placed = PlaceNextTo(node, view, item.Value, after: true);
                ReturnToPool(node.Value);
                // The old node stays linked until the loop ends, and the walk goes on from its
                // replacement so that the new view is not visited again.
                dropped.Add(node);
                node = placed;
            }

            // Must finish before the next loop, or old and new views would both take an item and
            // shift the rest.
            foreach (var node in dropped)
            {
                _visibleElements.Remove(node);
            }
        }

        var data = cursor.Start;
        for (var node = _visibleElements.First; node is not null && data is not null; node = node.Next, data = data.Next)
        {
            node.Value.SetDataField(data.Value);
            node.Value.Render();
        }

        _isCursorDirty = true;
        m_Inertia = true;
    }

    private void DrawCursorState()
    {
        m_Velocity = default;
        m_Inertia = false;
        ReturnAllToPool();
        ForceUpdateCanvases();
        var cursor = _cursor!;
        for (var node = cursor.Start; node is not null; node = node.Next)
        {
            AddElementToEnd(node.Value);
            // Checked after adding, so End gets its view too.
            if (ReferenceEquals(node, cursor.End))
            {
                break;
            }
        }

        m_Inertia = true;
        // The next late update then adds or removes views at the ends as the viewport needs.
        _isCursorDirty = true;
    }
}

/*
 * Supplies, places and recycles the views that show the scroll view's items. A view is taken from
 * _pooledElements or instantiated, moved under the content, given its data and rendered, linked
 * into _visibleElements, then activated; removal deactivates it and puts it back in the pool. The
 * list follows the sibling order under the content, so both are changed together. Adding or
 * removing at the start would move what is on screen, so those steps can shift the content by the
 * view's extent to cancel that.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    /// <summary>
    /// Finds or makes the inactive views' parent. A newly made root has nothing to collect; an
    /// existing one hands over its direct children that carry a view, switched off so that they
    /// match views returned later.
    /// </summary>
    private void InitializePool()
    {
        _poolRoot = Owner.Children.FirstOrDefault(c => c.Name == "PoolRoot");
        if (_poolRoot is null)
        {
            _poolRoot = new EngineObject("PoolRoot");
            _poolRoot.SetParent(Owner);
            if (_poolRoot.GetComponent<UIRectangle>() is { } rect)
            {
                rect.LocalScale = Vector3.One;
            }

            return;
        }

        foreach (var child in _poolRoot.Children.ToArray())
        {
            if (child.GetComponent<WScrollViewElement>() is { } view)
            {
                child.SetActive(false);
                _pooledElements.Add(view);
            }
        }
    }

    private WScrollViewElement? GetNewElement(WScrollViewElementData data) => GetNewElement(data, TemplateFor(data));

    // The delegate's template for the item, else the one element template.
    private WScrollViewElement? TemplateFor(WScrollViewElementData data) =>
        _scrollViewDelegate is not null ? _scrollViewDelegate.GetScrollViewElement(data) : _elementTemplate;

    // A pooled view of the template's type (any pooled view without a delegate), else a new one.
    private WScrollViewElement? GetNewElement(WScrollViewElementData data, WScrollViewElement? template)
    {
        WScrollViewElement? found = null;
        if (_scrollViewDelegate is not null)
        {
            // A null template gives a null type, which matches no pooled view, so the call ends in
            // CreateNewElement, which logs the error.
            var type = template?.GetType();
            // Going backwards keeps the remaining indexes valid after RemoveAt. A dead view of the
            // right type is dropped from the pool and the search goes on.
            for (var i = _pooledElements.Count - 1; i >= 0 && found is null; i--)
            {
                var view = _pooledElements[i];
                if (view.GetType() != type)
                {
                    continue;
                }

                _pooledElements.RemoveAt(i);
                found = view.IsAlive ? view : null;
            }
        }
        else if (_elementTemplate is not null)
        {
            while (found is null && _pooledElements.Count > 0)
            {
                var view = _pooledElements[^1];
                _pooledElements.RemoveAt(_pooledElements.Count - 1);
                found = view.IsAlive ? view : null;
            }
        }

        if (found is null)
        {
            return CreateNewElement(template);
        }

        // A reused view is still inactive here and is not announced through _elementCreated, which
        // is invoked for newly instantiated views only.
        found.Owner.SetParent(m_Content?.Owner);
        return found;
    }

    private WScrollViewElement? CreateNewElement(WScrollViewElement? template)
    {
        if (template is null)
        {
            Log.Error("WScrollView.CreateNewElement: no element template was provided");
            return null;
        }

        var view = EngineObject.Instantiate(template);
        view.Owner.SetParent(m_Content?.Owner);
        if (view.RectTransform is { } rect)
        {
            rect.LocalScale = Vector3.One;
        }

        // New views start inactive like pooled ones, so both kinds are rendered before Activate
        // switches them on.
        view.Owner.SetActive(false);
        _elementCreated?.Invoke(view);
        return view;
    }

    private static void Activate(WScrollViewElement view)
    {
        view.Owner.SetActive(true);
        view.OnActivate();
    }

    /// <summary>
    /// Takes a view out of use without touching _visibleElements; the caller unlinks it. A dead
    /// view is not pooled, and without a live pool root the view stays under its present parent.
    /// </summary>
    private void ReturnToPool(WScrollViewElement view)
    {
        if (!view.IsAlive)
        {
            return;
        }

        view.OnDeactivate();
        view.Owner.SetActive(false);
        if (_poolRoot is { IsAlive: true })
        {
            view.Owner.SetParent(_poolRoot);
        }

        _pooledElements.Add(view);
    }

    private void ReturnAllToPool()
    {
        foreach (var view in _visibleElements.ToArray())
        {
            ReturnToPool(view);
        }

        _visibleElements.Clear();
    }

    private void AddElementToEnd(WScrollViewElementData data)
    {
        var view = GetNewElement(data);
        if (view is null)
        {
            Log.Error("WScrollView.AddElementToEnd: Null element");
            return;
        }

        view.Owner.SetAsLastSibling();
        Show(view, data);
        _visibleElements.AddLast(view);
        Activate(view);
    }

    /// <summary>
    /// Puts the item before the first visible one. With updateOffset the content is moved back by
    /// the space the new view takes, so the views already shown stay where they are.
    /// </summary>
    private void AddElementToStart(WScrollViewElementData data, bool updateOffset)
    {
        var view = GetNewElement(data);
        if (view is null)
        {
            Log.Error("WScrollView.AddElementToStart: Null element");
            return;
        }

        view.Owner.SetAsFirstSibling();
        Show(view, data);
        _visibleElements.AddFirst(view);
        Activate(view);
        if (!updateOffset)
        {
            return;
        }

        // The shift below depends on the view's extent, so layout that can change it has to run
        // first: a full canvas update for text-driven sizes, a rebuild of this view alone for a
        // size fitter.
        if (NeedsTextLayout(view))
        {
            ForceUpdateCanvases();
        }
        else if (view.Owner.GetComponent<WContentSizeFitter>() is not null && view.RectTransform is { } rect)
        {
            UILayout.ForceRebuildLayoutImmediate(rect);
        }

        // With a vertical view 100 high and a spacing of 10, GetOffset gives (0, -110), so the
        // content moves by +110 in Y.
        ShiftContent(-GetOffset(view));
    }

    private void RemoveEndElement()
    {
        if (_visibleElements.Last is { } last)
        {
            ReturnToPool(last.Value);
            _visibleElements.RemoveLast();
        }
    }

    private void RemoveStartElement(bool updateOffset)
    {
        if (_visibleElements.First is not { } first)
        {
            return;
        }

        // Measured before the view goes back to the pool, while it is still active and laid out
        // under the content.
        var offset = GetOffset(first.Value);
        ReturnToPool(first.Value);
        _visibleElements.RemoveFirst();
        if (updateOffset)
        {
            ShiftContent(offset);
        }
    }

    /// <summary>
    /// Moves the content together with the two remembered positions, so differences taken between
    /// them stay the same and the correction does not count as scrolling.
    /// </summary>
    private void ShiftContent(Vector2 by)
    {
        if (m_Content is not null)
        {
            m_Content.AnchoredPosition += by;
        }

        m_PrevPosition += by;
        m_ContentStartPosition += by;
    }

    /// <summary>
    /// Stores the data through SetDataField because the Data setter would render too, and the view
    /// would then render twice.
    /// </summary>
    private static void Show(WScrollViewElement view, WScrollViewElementData data)
    {
        view.SetDataField(data);
        view.Render();
    }

    /// <summary>
    /// Tells whether text decides the extent along BufferAxis. The view's own layout element counts
    /// even when disabled; those found by the search count only while enabled.
    /// </summary>
    private bool NeedsTextLayout(WScrollViewElement view)
    {
        bool Uses(WLayoutElement e) => BufferAxis == Axis.Horizontal ? e.useWTextWidth : e.useWTextHeight;
        return (view.LayoutElement is { } own && Uses(own))
            || view.Owner.GetComponentsInChildren<WLayoutElement>().Any(e => e.Enabled && Uses(e));
    }

    /// <summary>
    /// The step from one view to the next along BufferAxis, spacing included. The list runs right
    /// or down, so an extent of 100 with spacing 10 gives (110, 0) or (0, -110).
    /// </summary>
    private Vector2 GetOffset(WScrollViewElement view)
    {
        float extent;
        float spacing;
        if (_useGridLayoutGroup && _gridLayoutGroup is not null)
        {
            var horizontal = BufferAxis == Axis.Horizontal;
            extent = horizontal ? _gridLayoutGroup.cellSize.X : _gridLayoutGroup.cellSize.Y;
            spacing = horizontal ? _gridLayoutGroup.spacing.X : _gridLayoutGroup.spacing.Y;
        }
        else
        {
            extent = BufferAxis == Axis.Horizontal ? view.GetWidth() : view.GetHeight();
            spacing = contentSpacing;
        }

        return BufferAxis == Axis.Horizontal ? new Vector2(extent + spacing, 0f) : new Vector2(0f, -(extent + spacing));
    }

    /// <summary>
    /// Shows data beside the view of the reference item, or at the end when FindVisible returns
    /// null for it.
    /// </summary>
    private void PlaceElement(WScrollViewElementData reference, WScrollViewElementData data, bool after)
    {
        var view = GetNewElement(data);
        if (view is null)
        {
            Log.Error(after ? "WScrollView.AddElementAfterPosition: Null element" : "WScrollView.AddElementAtPosition: Null element");
            return;
        }

        PlaceNextTo(FindVisible(reference), view, data, after);
    }

    /// <summary>
    /// Inserts at the matching place in both the sibling order and the linked list, and returns the
    /// new node so that a caller can go on from it.
    /// </summary>
    private LinkedListNode<WScrollViewElement> PlaceNextTo(LinkedListNode<WScrollViewElement>? node, WScrollViewElement view, WScrollViewElementData data, bool after)
    {
        LinkedListNode<WScrollViewElement> placed;
        if (node is null)
        {
            view.Owner.SetAsLastSibling();
            placed = _visibleElements.AddLast(view);
        }
        else
        {
            var index = node.Value.Owner.GetSiblingIndex();
            // Next to a node at sibling index 3, the view gets index 4 when placed after it and 3
            // when placed before it.
            view.Owner.SetSiblingIndex(after ? index + 1 : index);
            placed = after ? _visibleElements.AddAfter(node, view) : _visibleElements.AddBefore(node, view);
        }

        Show(view, data);
        Activate(view);
        return placed;
    }

    protected override void OnDestroyed()
    {
        ReturnAllToPool();
        base.OnDestroyed();
    }

    // Brings the canvases up to date, with the content's layout among what is rebuilt.
    private void ForceUpdateCanvases()
    {
        // Does nothing during a layout rebuild; the caller then measures the view with the sizes
        // it has at that moment.
        if (CanvasUpdateRegistry.IsRebuildingLayout())
        {
            return;
        }

        if (m_Content is not null)
        {
            UILayout.MarkLayoutForRebuild(m_Content);
        }

        CanvasUpdateRegistry.ForceUpdateCanvases();
    }
}

/*
 * Holds the settings and runtime state that the whole scroll view shares, with the properties that
 * expose them. Movement settings are simply stored and count from their next use. Setters that
 * affect layout call SetDirty, or SetDirtyCaching when the cached scrollbar data may change as
 * well. The view's rectangles are looked up on first read and kept.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    /// <summary>
    /// Unrestricted turns edge correction off, and Clamped stops the content at the edge. Elastic
    /// and Snap let it be pulled past and spring back; Snap also moves to an element when a drag
    /// ends.
    /// </summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
        Snap = 3,
    }

    /// <summary>
    /// Show leaves a Permanent bar alone and hides the other kinds while the content fits. The last
    /// one also gives the bar's room to the viewport, provided UpdateCachedData finds the parents
    /// as it needs them.
    /// </summary>
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>The value-changed event, carrying the normalized position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    /// <summary>
    /// Counted in frames, not time: half a second at 60 frames per second, a quarter at 120.
    /// </summary>
    public const int SWIPE_LIMIT = 30;

    private UIRectangle? m_Content;
    private bool m_Horizontal;
    private bool m_Vertical = true;
    private MovementType m_MovementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the spring in seconds; a larger value brings the content back more slowly.
    /// </summary>
    private float m_Elasticity = 0.1f;
    private bool m_Inertia = true;
    /// <summary>
    /// Share of the speed left after one second. At 1 the content would not slow down.
    /// </summary>
    private float m_DecelerationRate = 0.135f;
    private float m_ScrollSensitivity = 1f;
    private UIRectangle? m_Viewport;
    private UIScrollbar? m_HorizontalScrollbar;
    private UIScrollbar? m_VerticalScrollbar;
    private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    private ScrollbarVisibility m_VerticalScrollbarVisibility;
    private float m_HorizontalScrollbarSpacing;
    private float m_VerticalScrollbarSpacing;
    private ScrollRectEvent m_OnValueChanged = new();

    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    private UIRectangle? m_ViewRect;
    private Bounds m_ContentBounds;
    private Bounds m_ViewBounds;
    /// <summary>
    /// In anchored units per second, measured during a drag and used up by Settle.
    /// </summary>
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private bool m_Snapping;
    /// <summary>
    /// During a drag in Snap mode this is the element that was closest when it began; afterwards it
    /// is the one chosen to snap to.
    /// </summary>
    private WScrollViewElement? m_SnapTarget;
    private int m_SwipeCounter;
    private bool m_SwipeTimer = true;
    /// <summary>
    /// State at the last reported change. OnLateFrame uses it both to detect a new change and to
    /// measure drag velocity.
    /// </summary>
    private Vector2 m_PrevPosition;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private UIRectangle? m_Rect;
    private UIRectangle? m_HorizontalScrollbarRect;
    private UIRectangle? m_VerticalScrollbarRect;
    private readonly DrivenRectTracker m_Tracker = new();
    private RoutineHandle? _runningLerp;
    private bool _boundaryEventFired;

    public event Action? OnStartBoundaryExceeded;

    public event Action? OnEndBoundaryExceeded;

    public event Action<WScrollViewElementData?>? OnSnapped;

    public UIRectangle? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = value;
    }

    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    public UIRectangle? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            // Without this, viewRect would go on returning the old viewport.
            m_ViewRect = null;
            SetDirtyCaching();
        }
    }

    public UIScrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set => SwapScrollbar(ref m_HorizontalScrollbar, value, SetHorizontalNormalizedPosition);
    }

    public UIScrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set => SwapScrollbar(ref m_VerticalScrollbar, value, SetVerticalNormalizedPosition);
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value;
    }

    public Vector2 velocity
    {
        get => m_Velocity;
        // A velocity set from outside moves the content from the next late frame on, unless a drag
        // or snap is in progress.
        set => m_Velocity = value;
    }

    /// <summary>Whether a snap movement is in progress.</summary>
    public bool IsSnapping => m_Snapping;

    public bool IsDragging => m_Dragging;

    /// <summary>
    /// Falls back to the view's own rectangle when no viewport is set.
    /// </summary>
    protected UIRectangle viewRect => m_ViewRect ??= m_Viewport ?? rectTransform;

    private UIRectangle rectTransform => m_Rect ??= Owner.GetComponent<UIRectangle>()!;

    private void SwapScrollbar(ref UIScrollbar? field, UIScrollbar? value, Action<float> listener)
    {
        // The old bar must let go first, or it would keep moving the content after being replaced.
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        // A disabled view adds no listener here, because OnEnable does so later and the bar would
        // otherwise call twice.
        if (IsActive())
        {
            value?.OnValueChanged.AddListener(listener);
        }

        SetDirtyCaching();
    }

    private void SetDirty()
    {
        if (IsActive())
        {
            UILayout.MarkLayoutForRebuild(rectTransform);
        }
    }

    private void SetDirtyCaching()
    {
        if (!IsAlive || !IsActive())
        {
            return;
        }

        // Registering leads to Rebuild, whose prelayout step refreshes the cached bar rectangles,
        // sizes and expand flags. SetDirty leaves this out because spacing is not part of that
        // cache.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        UILayout.MarkLayoutForRebuild(rectTransform);
    }
}

/*
 * Holds the scroll view's settings and shared state and wires it up at start-up. The Initialize
 * overloads store where templates come from, a single template or a delegate, and meet in the last
 * one, which creates the lists, pool, cursor and bounds and subscribes the handlers. From then on
 * the cursor drives the views through its events, while value changes and in-place sorts only set
 * flags for later work. Initialize must come before anything that needs the cursor, which is null
 * until then.
 */
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.GameEngine.UI;

/// <summary>
/// A scroll view that shows a long list of items through a few recycled views: the items live in a cursor, views
/// come from a pool, and each late frame the window grows or shrinks by at most one step at each end.
/// </summary>
public partial class WScrollView : UIComponent, IInitializePotentialDragHandler, IBeginDragHandler, IPointerDragHandler,
    IEndDragHandler, IScrollHandler, ICanvasElement
{
    public enum Axis
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public enum SortMethod
    {
        JumpToStart = 0,
        SortInPlace = 1,
        JumpToEnd = 2,
    }

    private static readonly Logger Log = new(typeof(WScrollView));

    public float BoundaryExceededThreshold = 0.15f;
    private int _bufferElements = 4;
    /// <summary>
    /// Chooses between X with widths and Y with heights wherever a view's extent or offset is
    /// worked out.
    /// </summary>
    public Axis BufferAxis = Axis.Vertical;
    public bool IsInitialized;

    private WScrollViewElement? _elementTemplate;
    private IWScrollViewDelegate? _scrollViewDelegate;
    /// <summary>
    /// Inactive views ready for reuse; a view leaves this list before it is shown.
    /// </summary>
    private List<WScrollViewElement> _pooledElements = new();
    /// <summary>
    /// The views in use, first to last, in the same order as their siblings under the content.
    /// </summary>
    private LinkedList<WScrollViewElement> _visibleElements = new();
    private EngineObject? _poolRoot;
    private Cursor<WScrollViewElementData>? _cursor;
    private ScrollBounds? _bounds;
    private bool _isCursorDirty;
    private bool _isPositionDirty;
    private bool _isRebuilding;
    private bool _queuedRedraw;
    private bool _queuedLerpToStart;
    private bool _queuedLerpToEnd;
    private Action<WScrollViewElement>? _elementCreated;
    private bool _useGridLayoutGroup;
    private WGridLayoutGroup? _gridLayoutGroup;
    private int _elementsAtStart;
    private int _elementsAtEnd;
    /// <summary>
    /// Cached spacing; a negative value means that it has still to be read from the layout group.
    /// </summary>
    private float m_ContentSpacing = -1f;

    /// <summary>Views kept beyond each edge of the viewport; fewer than one would let the window drop views still on screen.</summary>
    public int BufferElements
    {
        get => _bufferElements;
        set
        {
            if (value < 1)
            {
                Log.Error("BufferElements must be at least 1; {0} refused, keeping {1}", value, _bufferElements);
                return;
            }

            _bufferElements = value;
        }
    }

    /// <summary>Raised at the end of every late-frame movement step; the cursor update runs from it.</summary>
    public event Action? OnLateUpdate;

    /// <summary>The one template, used when no delegate is set.</summary>
    public WScrollViewElement? ElementTemplate
    {
        get => _elementTemplate;
        set => _elementTemplate = value;
    }

    /// <summary>
    /// Offsets use the grid's cell size and spacing only when this is true and GridLayoutGroup is
    /// set; otherwise the view's own size and contentSpacing apply.
    /// </summary>
    public bool UseGridLayoutGroup
    {
        get => _useGridLayoutGroup;
        set => _useGridLayoutGroup = value;
    }

    public WGridLayoutGroup? GridLayoutGroup
    {
        get => _gridLayoutGroup;
        set => _gridLayoutGroup = value;
    }

    public LinkedList<WScrollViewElementData>? Data => _cursor?.Elements;

    /// <summary>The cursor of items and window (none before initialization).</summary>
    public Cursor<WScrollViewElementData>? ElementCursor => _cursor;

    /// <summary>
    /// Gap between neighbouring views, read from the content's layout group on first use and then
    /// cached. A later change to the group's spacing is not picked up until a negative value is
    /// assigned here, which makes the next read look it up again.
    /// </summary>
    public float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0f)
            {
                return m_ContentSpacing;
            }

            // Zero is the result when there is no content or no layout group, and it is remembered
            // like a spacing that was found.
            m_ContentSpacing = 0f;
            if (m_Content?.Owner.GetComponent<WHorizontalOrVerticalLayoutGroup>() is { } group)
            {
                m_ContentSpacing = group.spacing;
            }

            return m_ContentSpacing;
        }
        set => m_ContentSpacing = value;
    }

    /// <summary>
    /// On a view that is already initialized this only logs a warning; the current template and
    /// callback stay.
    /// </summary>
    public void Initialize(WScrollViewElement template, Action<WScrollViewElement>? OnElementCreated)
    {
        if (WarnInitialized())
        {
            return;
        }

        _elementTemplate = template;
        Initialize(OnElementCreated);
    }

    public void Initialize(IWScrollViewDelegate scrollViewDelegate, Action<WScrollViewElement>? OnElementCreated)
    {
        if (WarnInitialized())
        {
            return;
        }

        // Once set, the delegate supplies the template for each item and ElementTemplate is no
        // longer consulted.
        _scrollViewDelegate = scrollViewDelegate;
        Initialize(OnElementCreated);
    }

    /// <summary>
    /// The common start-up step; it can be called directly when ElementTemplate has been set
    /// through its property.
    /// </summary>
    public void Initialize(Action<WScrollViewElement>? OnElementCreated)
    {
        // The new lists must exist before InitializePool, which adds the views it finds to
        // _pooledElements; replacing the list afterwards would lose them.
        _visibleElements = new LinkedList<WScrollViewElement>();
        _pooledElements = new List<WScrollViewElement>();
        InitializePool();
        _cursor = NewCursor();
        _bounds = new ScrollBounds(this);
        // The new value is ignored; the listener only records that the position has changed.
        m_OnValueChanged.AddListener(_ => _isPositionDirty = true);
        OnLateUpdate += HandleLateUpdate;
        _elementCreated = OnElementCreated;
        IsInitialized = true;
    }

    private bool WarnInitialized()
    {
        if (IsInitialized)
        {
            Log.Warn("Trying to initialize while already initialized");
        }

        return IsInitialized;
    }

    /// <summary>
    /// Connects a new cursor to the view operations. Additions at the start pass true so that the
    /// content is shifted and the visible items hold still, and an in-place sort only queues a
    /// redraw.
    /// </summary>
    private Cursor<WScrollViewElementData> NewCursor()
    {
        var cursor = new Cursor<WScrollViewElementData>();
        cursor.OnForceAddElementAtEnd += AddElementToEnd;
        cursor.OnForceAddElementAtStart += data => AddElementToStart(data, true);
        cursor.OnShiftCursorPosition += Rebuild;
        cursor.OnSortInPlace += () => _queuedRedraw = true;
        return cursor;
    }

    /// <summary>
    /// Guard for operations that need initialization: logs the caller's own message and returns
    /// false when it has not happened yet.
    /// </summary>
    private bool Require(string error)
    {
        if (!IsInitialized)
        {
            Log.Error(error);
        }

        return IsInitialized;
    }

    /// <summary>
    /// Null when no canvas is found among the parents.
    /// </summary>
    private Camera? EventCamera() => Owner.GetComponentInParents<UICanvas>()?.RootCanvas.EventCamera;
}

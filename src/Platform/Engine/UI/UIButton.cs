namespace Platform.Engine.UI;

/// <summary>
/// The engine's push button: a left press on it and a release still over it (or a child of it) is a click,
/// heard by the click listeners in the order they were added, when the button is interactable and every enabled
/// canvas group on it or above (up to one that ignores its parents) is interactable. A dragged press, or a release
/// over something else, is no click. Nor is a press that began before the button had been on show for
/// <see cref="ShowGuard"/>: one made before what it lands on was there, or so soon after that it was meant for
/// what came before (a double tap's second tap on the screen the first one brought).
/// </summary>
public sealed class UIButton : UIComponent, IPointerPressHandler, IPointerReleaseHandler, IShownAnewHandler
{
    /// <summary>How long a button is on show before a press on it counts: shorter than anyone sees and aims, longer than a double tap.</summary>
    public const float ShowGuard = 0.4f;

    private bool _pressed;
    private bool _interactable = true;
    private bool _groupsAllow = true;

    public UIEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (value && !_interactable)
            {
                Shown();
            }

            _interactable = value;
        }
    }

    /// <summary>
    /// Since when the button has been on show, in the world's real time since start: it last became active,
    /// enabled or interactable, or its screen was shown anew (<see cref="ShownAnew"/>).
    /// </summary>
    public float ShownAt { get; private set; }

    /// <summary>Whether a press beginning now would count (the button is up and has been on show long enough).</summary>
    public bool TakesPresses => IsActive() && IsInteractable() && Counts(Clock().RealTimeSinceStart);

    /// <summary>
    /// The buttons (and every other <see cref="IShownAnewHandler"/>) on and under <paramref name="view"/> are on show
    /// anew from now: what the view shows was replaced (a screen's next level), so a press begun before, or within
    /// the guard, was not aimed at it.
    /// </summary>
    public static void ShownAnew(EngineObject view)
    {
        foreach (var handler in view.GetComponentsInChildren<IShownAnewHandler>(true))
        {
            handler.OnShownAnew();
        }
    }

    /// <summary>
    /// Everything of the world is on show anew from now: what covered it went away (a dialog closed), so a press
    /// begun within the guard was aimed at that, not at what it uncovered.
    /// </summary>
    public static void ShownAnew(EngineWorld world)
    {
        foreach (var root in world.Objects.Where(o => o.Parent is null && o.IsAlive).ToList())
        {
            ShownAnew(root);
        }
    }

    public bool IsInteractable() => Interactable && GroupsAllow();

    private bool GroupsAllow()
    {
        for (var obj = Owner; obj is not null; obj = obj.Parent)
        {
            var stop = false;
            foreach (var group in obj.GetComponents<UICanvasGroup>())
            {
                if (!group.Enabled)
                {
                    continue;
                }

                if (!group.Interactable)
                {
                    return false;
                }

                stop |= group.IgnoreParentGroups;
            }

            if (stop)
            {
                break;
            }
        }

        return true;
    }

    void IPointerPressHandler.OnPointerPress(UIPointerEvent pointerEvent) => _pressed = pointerEvent.Button == PointerButton.Left;

    void IPointerReleaseHandler.OnPointerRelease(UIPointerEvent pointerEvent)
    {
        var wasPressed = _pressed;
        _pressed = false;
        // Judged at the release: the button may have been shown anew while the finger was down.
        if (wasPressed && !pointerEvent.Dragging && Counts(pointerEvent.PressTime) && IsOver(UIPointerEvents.HitTest(pointerEvent.Position)?.Owner)
            && IsActive() && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected override void OnEnable()
    {
        _groupsAllow = GroupsAllow();
        Shown();
    }

    protected override void OnDisable() => _pressed = false;

    protected internal override void OnCanvasGroupChanged()
    {
        var allow = GroupsAllow();
        if (allow && !_groupsAllow)
        {
            Shown();
        }

        _groupsAllow = allow;
    }

    void IShownAnewHandler.OnShownAnew() => Shown();

    private bool Counts(float pressTime) => pressTime >= ShownAt + ShowGuard;

    private void Shown() => ShownAt = Clock().RealTimeSinceStart;

    private FrameClock Clock() => Owner.World.Clock;

    private bool IsOver(EngineObject? hit)
    {
        for (var obj = hit; obj is not null; obj = obj.Parent)
        {
            if (ReferenceEquals(obj, Owner))
            {
                return true;
            }
        }

        return false;
    }
}

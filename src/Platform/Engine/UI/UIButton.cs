namespace Platform.Engine.UI;

/// <summary>
/// The engine's push button: a left press on it and a release still over it (or a child of it) is a click,
/// heard by the click listeners in the order they were added, when the button is interactable and every enabled
/// canvas group on it or above (up to one that ignores its parents) is interactable. A dragged press, or a release
/// over something else, is no click.
/// </summary>
public sealed class UIButton : UIComponent, IPointerPressHandler, IPointerReleaseHandler
{
    private bool _pressed;

    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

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
        if (wasPressed && !pointerEvent.Dragging && IsOver(UIPointerEvents.HitTest(pointerEvent.Position)?.Owner) && IsActive() && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    protected override void OnDisable() => _pressed = false;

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

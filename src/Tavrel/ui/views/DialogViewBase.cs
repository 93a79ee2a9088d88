/*
 * Slides a view over its parent with a tween and reports back when the motion ends. Open activates
 * the object and moves it up into place, while Close runs the reverse and deactivates the object
 * only at the end. Both guard on whether the object is active in the hierarchy, not on isOpen,
 * which changes in MarkOpened and MarkClosed once the motion is over. Without the animate flag, a
 * rectangle or a parent, the same finishing step runs at once.
 */
using Platform.Engine.UI;
using Platform.Tweening;
using Tavrel.Utility;
using Wevra.GameEngine.UI.Extensions;

namespace Tavrel.UI.Views;

/// <summary>A view that slides in from below its parent's bottom edge to its top and back out. Nothing in the game uses it.</summary>
public class DialogViewBase : BaseView
{
    private const float SlideSeconds = 0.5f;

#pragma warning disable CS0649 // designer value; nothing reads it
    public float TweenDuration;
#pragma warning restore CS0649
    protected bool isOpen;
    protected bool animateOpen = true;
    protected bool animateClose = true;
    public Trigger DialogOpened = new();

    /// <summary>The cached canvas group (the base's), added to the object when missing.</summary>
    public UICanvasGroup CanvasGroup => CG;

    public bool IsOpen => isOpen;

    public virtual void Open(Action? Opened)
    {
        // For a view that is already active, Opened is not invoked and DialogOpened does not fire.
        if (Owner.ActiveInHierarchy)
        {
            return;
        }

        SetActive(true);
        if (animateOpen && RectTransform is { } rect && rect.ParentRectangle is { } parent)
        {
            // The jump to the start must come before the tween is built, because the tween's
            // target is worked out from the position the view holds at that moment.
            rect.SetWorldPosition(rect.WorldPosition + rect.AlignEdges(parent, RectEdge.Top, RectEdge.Bottom));
            Tween.Move(rect, rect.WorldPosition + rect.AlignEdges(parent, RectEdge.Top), SlideSeconds)
                .SetEase(Ease.OutBack)
                .OnComplete(() => MarkOpened(Opened));
            return;
        }

        MarkOpened(Opened);
    }

    public virtual void Close(Action? Closed)
    {
        if (!Owner.ActiveInHierarchy)
        {
            return;
        }

        if (animateClose && RectTransform is { } rect && rect.ParentRectangle is { } parent)
        {
            Tween.Move(rect, rect.WorldPosition + rect.AlignEdges(parent, RectEdge.Top, RectEdge.Bottom), SlideSeconds)
                .SetEase(Ease.InBack)
                .OnComplete(() => MarkClosed(Closed));
            return;
        }

        MarkClosed(Closed);
    }

    private void MarkOpened(Action? opened)
    {
        isOpen = true;
        opened?.Invoke();
        DialogOpened.Fire();
    }

    private void MarkClosed(Action? closed)
    {
        // The object is deactivated before the callback, so a callback may call Open again; Open
        // would return early on an active view.
        SetActive(false);
        isOpen = false;
        closed?.Invoke();
    }
}

using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Components;

namespace Tavrel.UI.Views;

/// <summary>A full-screen view, opened and closed by the game-state stack.</summary>
public partial class Screen : BaseView, IShownAnewHandler
{
#pragma warning disable CS0649 // designer values
    public string id = string.Empty;
    public TransitionInfo showTransition = new();
    public TransitionInfo hideTransition = new();
#pragma warning restore CS0649

    public string Id => id;

    /// <summary>
    /// Since when the screen has been on show, in the world's real time since start: its last show, its content
    /// replaced, or what covered it gone. The back key acts on it only once it has been on show for a button's guard time.
    /// </summary>
    public float ShownAt { get; private set; }

    public virtual void Initialize()
    {
    }

    public virtual void Close(Action? closed, bool back, bool immediate) => Hide(closed, back, immediate);

    public virtual void Open(Action? opened, bool back, bool immediate) => Show(opened, back, immediate);

    public virtual void Show(Action? opened, bool back, bool immediate)
    {
        ShownAt = Now();
        Transition(showTransition, opened, back, immediate, show: true);
    }

    public virtual void Hide(Action? closed, bool back, bool immediate) => Transition(hideTransition, closed, back, immediate, show: false);

    public void SetVisibility(bool isVisible, Action? action)
    {
        if (IsAlive)
        {
            var group = CG;
            group.Alpha = isVisible ? 1f : 0f;
            group.Interactable = isVisible;
            group.BlocksRaycasts = isVisible;
            Owner.SetActive(isVisible);
        }

        action?.Invoke();
    }

    void IShownAnewHandler.OnShownAnew() => ShownAt = Now();

    public void SetBannerVisibility()
    {
    }

    // The callback runs once, when the transition has ended (a hidden screen is invisible by then).
    private void Transition(TransitionInfo info, Action? action, bool back, bool immediate, bool show)
    {
        if (!info.animate)
        {
            SetVisibility(show, action);
        }
        else
        {
            SetVisibility(true, null);
            var duration = immediate ? 0f : info.animationDuration;
            var animation = info.animationType == TransitionInfo.Type.Swipe
                ? StartSwipeAnimation(info, show, back, duration)
                : StartFadeAnimation(info, show, duration);
            if (!show && immediate)
            {
                // An inactive object plays nothing, so the immediate hide ends here.
                if (animation is not null)
                {
                    animation.OnAnimationFinished = null;
                }

                SetVisibility(false, action);
            }
            else if (animation is not null)
            {
                animation.OnAnimationFinished = show ? _ => action?.Invoke() : _ => SetVisibility(false, action);
                animation.Play();
            }
            else
            {
                SetVisibility(show, action);
            }
        }

        info.onTransition?.Invoke();
    }

    private static float Now() => EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f;

    private UIAnimation StartFadeAnimation(TransitionInfo info, bool show, float duration)
    {
        var animation = show ? UIAnimation.Alpha(Owner, 0f, 1f, duration) : UIAnimation.Alpha(Owner, 1f, 0f, duration);
        return Styled(animation, info);
    }

    private UIAnimation? StartSwipeAnimation(TransitionInfo info, bool show, bool back, float duration)
    {
        if (RectT is not { } rect)
        {
            return null;
        }

        var w = rect.Rect.Width;
        var (from, to) = (show, back) switch
        {
            (true, false) => (w, 0f),
            (true, true) => (-w, 0f),
            (false, false) => (0f, -w),
            _ => (0f, w),
        };
        return Styled(UIAnimation.PositionX(rect, from, to, duration), info);
    }

    private static UIAnimation Styled(UIAnimation animation, TransitionInfo info)
    {
        animation.style = info.animationStyle;
        animation.animationCurve = info.animationCurve;
        animation.startOnFirstFrame = true;
        return animation;
    }
}

using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Components;
using AnimationCurve = Platform.Engine.Animation.AnimationCurve;

namespace Tavrel.UI.Popups;

/// <summary>
/// A dialog laid over the current screen, shown by id through the popup manager: it fades and scales in, fades
/// out, and tells the caller of the last accepted show when it closes.
/// </summary>
public class Popup : UIComponentBase, IShownAnewHandler
{
    public enum State
    {
        Shown = 0,
        Hidden = 1,
        Showing = 2,
        Hidding = 3,
    }

    public delegate void PopupClosed(bool cancelled, object[]? outData);

#pragma warning disable CS0649, CS0414 // designer values; nothing sets or reads the initialised flag
    public bool canAndroidBackClose = true;
    public float animDuration;
    public AnimationCurve? animCurve;
    public UIRectangle? animContainer;
    protected bool isInitialized = false;
#pragma warning restore CS0649, CS0414
    protected State state = State.Hidden;
    protected PopupClosed? callback;

    public bool CanAndroidBackClose => canAndroidBackClose;

    public State CurrentState => state;

    /// <summary>
    /// Since when the popup has been on show, in the world's real time since start: its last accepted show, or
    /// what covered it gone. The back key closes it only once it has been on show for a button's guard time.
    /// </summary>
    public float ShownAt { get; private set; }

    /// <summary>Hiding or hidden: a tap that arrives during the fade-out does nothing.</summary>
    protected bool IsClosing => state is State.Hidden or State.Hidding;

    public virtual void Initialize()
    {
        Owner.SetActive(false);
        CG.Alpha = 0f;
        state = State.Hidden;
    }

    /// <summary>
    /// Shows the popup unless it is not hidden; a refused show changes nothing, so the caller whose popup is
    /// showing keeps its callback.
    /// </summary>
    public virtual bool Show(object[]? inData, PopupClosed? callback)
    {
        if (state != State.Hidden)
        {
            return false;
        }

        this.callback = callback;
        state = State.Showing;
        ShownAt = Now();
        // Its buttons take presses again, once on show for the guard time.
        CG.Interactable = true;
        // Drawn above every popup shown before it, so the one on top is the one the back key closes.
        Owner.SetAsLastSibling();
        Owner.SetActive(true);

        var fade = UIAnimation.Alpha(Owner, 0f, 1f, animDuration);
        fade.style = UIAnimation.Style.EaseOut;
        fade.startOnFirstFrame = true;
        fade.Play();
        if (animContainer is not null)
        {
            ScaleIn(UIAnimation.ScaleX(animContainer, 0f, 1f, animDuration)).Play();
            var vertical = ScaleIn(UIAnimation.ScaleY(animContainer, 0f, 1f, animDuration));
            vertical.OnAnimationFinished = _ => state = State.Shown;
            vertical.Play();
        }
        else
        {
            fade.OnAnimationFinished = _ => state = State.Shown;
        }

        OnShowing(inData);
        return true;
    }

    public void Show() => Show(null, null);

    public virtual void Hide(bool cancelled) => Hide(cancelled, null);

    public void Hide(bool cancelled, object[]? outData)
    {
        if (state is State.Hidden or State.Hidding)
        {
            return;
        }

        if (state == State.Showing)
        {
            UIAnimation.DestroyAllAnimations(Owner);
            if (animContainer is not null)
            {
                UIAnimation.DestroyAllAnimations(animContainer.Owner);
            }
        }

        state = State.Hidding;
        // A press on the fading popup does nothing, and one begun within the guard time on what it uncovers was
        // aimed at the popup: a double tap's second tap closes nothing more, opens nothing twice and draws no dot.
        CG.Interactable = false;
        if (EngineWorld.Current is { } world)
        {
            UIButton.ShownAnew(world);
        }

        var fade = UIAnimation.Alpha(Owner, 1f, 0f, animDuration);
        fade.style = UIAnimation.Style.EaseOut;
        fade.startOnFirstFrame = true;
        fade.OnAnimationFinished = _ =>
        {
            state = State.Hidden;
            Owner.SetActive(false);
            // Only now is what it covered in full view: the guard of its buttons and of the back key starts again.
            if (EngineWorld.Current is { } shown)
            {
                UIButton.ShownAnew(shown);
            }
        };
        fade.Play();

        callback?.Invoke(cancelled, outData);
        OnHiding();
    }

    void IShownAnewHandler.OnShownAnew() => ShownAt = Now();

    public virtual void OnShowing(object[]? inData)
    {
    }

    public virtual void OnHiding() => PopupManager.Instance?.OnPopupHiding(this);

    private static float Now() => EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f;

    private UIAnimation ScaleIn(UIAnimation animation)
    {
        animation.style = UIAnimation.Style.Custom;
        animation.animationCurve = animCurve;
        animation.startOnFirstFrame = true;
        return animation;
    }
}

/*
 * Shows a timed progress bar, or an error line when a message has been stored. Open makes the view
 * visible, runs the caller's callback, refreshes the error line and then starts the bar's routine,
 * whose handle is kept so that StopLoadingCoroutine can end it. The bar follows elapsed frame time
 * alone and doesn't measure real loading work.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Utility;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Tavrel.UI.Views;

/// <summary>The loading screen: a progress bar that fills over the display time, and an error line.</summary>
public class LoadingScreen : Screen
{
#pragma warning disable CS0649 // template values
    public LoadingSpinner? loadingSpinner;
    public UIText? errorLabel;
    public EngineObject? innerLoadingObject;
    public EngineObject? outerLoadingObject;
    public EngineObject? loadingTextObject;
    public string? errorMessage;
    public float totalLoadingTime;
    public RoutineHandle? loadingCoroutine;
#pragma warning restore CS0649

    public LoadingScreen()
    {
        totalLoadingTime = 3f;
    }

    // The callback runs once, after the view is set up (the transition's own call is not used).
    public override void Open(Action? opened, bool back, bool immediate)
    {
        // Null is passed because the callback is invoked below; handing it to Show as well would
        // run it twice.
        Show(null, back, immediate);
        SetActive(true);
        SetLoadingComponentsVisibility(true);
        EventsUtil.SafeInvoke(opened, Log<LoadingScreen>.Instance);
        // Runs after the callback, so a message the callback sets is already displayed by this
        // opening.
        Refresh();
        // Checked after the callback, which may have closed or destroyed this screen; the routine
        // is started only on a live, active object.
        if (innerLoadingObject is not null && IsAlive && Owner.ActiveInHierarchy)
        {
            var outerWidth = outerLoadingObject?.GetComponent<UIRectangle>()?.Size.X ?? 0f;
            // The full bar is 10 units narrower than its outer frame: a frame 210 wide gives a bar
            // of 200.
            loadingCoroutine = StartRoutine(StartLoadingAnimation(totalLoadingTime, innerLoadingObject, outerWidth - 10f));
        }
    }

    public override void Close(Action? closed, bool back, bool immediate)
    {
        // On a screen already inactive or destroyed this returns without invoking closed, so
        // callers can't rely on that callback for every call.
        if (!IsAlive || !Owner.ActiveInHierarchy)
        {
            return;
        }

        Hide(null, back, immediate);
        SetActive(false);
        EventsUtil.SafeInvoke(closed, Log<LoadingScreen>.Instance);
    }

    /// <summary>
    /// Only stores the text; the label changes at the next Refresh, which Open also calls. Null
    /// hides the label.
    /// </summary>
    public void SetErrorMessage(string message) => errorMessage = message;

    public void SetLoadingComponentsVisibility(bool makeVisible)
    {
        outerLoadingObject?.SetActive(makeVisible);
        loadingTextObject?.SetActive(makeVisible);
    }

    public void Refresh()
    {
        if (errorLabel is null)
        {
            return;
        }

        if (errorMessage is not null)
        {
            errorLabel.Owner.SetActive(true);
            errorLabel.Text = errorMessage;
        }
        else
        {
            errorLabel.Owner.SetActive(false);
        }
    }

    /// <summary>Grows the bar from its left end to the full width over the duration.</summary>
    public IEnumerator StartLoadingAnimation(float duration, EngineObject bar, float totalWidth)
    {
        var rect = bar.GetComponent<UIRectangle>();
        var t = 0f;
        while (t <= duration)
        {
            if (rect is not null)
            {
                var share = duration > 0f ? t * totalWidth / duration : totalWidth;
                // Moves the local X to share / 2 - totalWidth / 2, which keeps the left end still
                // if the pivot is centred. With a width of 200 and 1.5 of 3 seconds gone, share is
                // 100 and X is -50, so the bar spans -100 to 0.
                rect.AnchoredPosition += new Vector2(share * 0.5f - totalWidth * 0.5f - rect.LocalPosition.X, 0f);
                rect.SizeDelta = new Vector2(share, rect.SizeDelta.Y);
            }

            yield return null;
            t += EngineWorld.Current?.Clock.DeltaTime ?? 0f;
        }
    }

    public void StopLoadingCoroutine()
    {
        if (loadingCoroutine is not null && IsAlive)
        {
            StopRoutine(loadingCoroutine);
        }

        // Dropping the handle makes a repeated call harmless.
        loadingCoroutine = null;
    }
}

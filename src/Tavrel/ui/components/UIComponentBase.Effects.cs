/*
 * Builds the shake, pulse and twist effects from short UIAnimations played one after another. Each
 * public method starts a coroutine that plays a step through PlayOn, waits as long as that step
 * lasts, and plays the next. The component's own effects keep their coroutine in a field, so a new
 * call stops the earlier one of its kind before starting; the coroutine clears the field once its
 * last step is started.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Tavrel.UI.Components;

public abstract partial class UIComponentBase
{
    public void Shake(float origX, int shakeAmount, float shakeForce, float shakeAnimDuration)
    {
        StopRoutine(shakeRoutine);
        shakeRoutine = StartRoutine(ShakeRoutine(origX, shakeAmount, shakeForce, shakeAnimDuration));
    }

    public void ShakeLeft(float origX, float animDuration, float shakeForce) => PlayOn(RectT, r => UIAnimation.PositionX(r, origX - shakeForce, animDuration));

    public void ShakeRight(float origX, float animDuration, float shakeForce) => PlayOn(RectT, r => UIAnimation.PositionX(r, origX + shakeForce, animDuration));

    public void Pulse(Vector2 origScale, int pulseAmount, float pulseForce, float pulseAnimDuration)
    {
        StopRoutine(pulseRoutine);
        pulseRoutine = StartRoutine(PulseRoutine(RectT, origScale, pulseAmount, pulseForce, pulseAnimDuration, stored: true));
    }

    /// <summary>The same pulse on another rectangle; it leaves a running pulse alone.</summary>
    public void Pulse(UIRectangle transform, Vector2 origScale, int pulseAmount, float pulseForce, float pulseAnimDuration) =>
        StartRoutine(PulseRoutine(transform, origScale, pulseAmount, pulseForce, pulseAnimDuration, stored: false));

    public void Twist(int twistAmount, float twistForce, float twistAnimDuration)
    {
        StopRoutine(twistRoutine);
        twistRoutine = StartRoutine(TwistRoutine(twistAmount, twistForce, twistAnimDuration));
    }

    /// <summary>
    /// A missing rectangle only skips the animation; the calling coroutine still waits out its
    /// steps.
    /// </summary>
    private static void PlayOn(UIRectangle? rect, Func<UIRectangle, UIAnimation> make)
    {
        if (rect is not null)
        {
            make(rect).Play();
        }
    }

    private IEnumerator ShakeRoutine(float origX, int shakeAmount, float shakeForce, float duration)
    {
        // An amount of 3 goes left, right, left, and the step after the loop returns to origX. An
        // amount of 0 plays only that return.
        for (var i = 0; i < shakeAmount; i++)
        {
            if (i % 2 == 0)
            {
                ShakeLeft(origX, duration, shakeForce);
            }
            else
            {
                ShakeRight(origX, duration, shakeForce);
            }

            yield return new WaitSeconds(duration);
        }

        PlayOn(RectT, r => UIAnimation.PositionX(r, origX, duration));
        shakeRoutine = null;
    }

    private IEnumerator PulseRoutine(UIRectangle? rect, Vector2 origScale, int pulseAmount, float pulseForce, float duration, bool stored)
    {
        // One pulse takes the full duration, half out and half back: scale 1 with force 1.2 and
        // duration 0.4 reaches 1.2 in 0.2 seconds, then returns to 1 in 0.2.
        var half = duration / 2f;
        for (var i = 0; i < pulseAmount; i++)
        {
            PlayOn(rect, r => UIAnimation.ScaleX(r, origScale.X * pulseForce, half));
            PlayOn(rect, r => UIAnimation.ScaleY(r, origScale.Y * pulseForce, half));
            yield return new WaitSeconds(half);
            PlayOn(rect, r => UIAnimation.ScaleX(r, origScale.X, half));
            PlayOn(rect, r => UIAnimation.ScaleY(r, origScale.Y, half));
            yield return new WaitSeconds(half);
        }

        // Only the pulse held in the field may clear it; a pulse on another rectangle would
        // otherwise drop the handle of one still running, and the next call could not stop it.
        if (stored)
        {
            pulseRoutine = null;
        }
    }

    private IEnumerator TwistRoutine(int twistAmount, float twistForce, float duration)
    {
        PlayOn(RectT, r => UIAnimation.RotationZ(r, 0f, -twistForce, duration));
        yield return new WaitSeconds(duration);
        // Remembers where the last swing ended, so the closing step starts from there. With force
        // 10 and amount 2 the angles run 0, -10, 10, -10, 0; with amount 0 they run 0, -10, 0.
        var last = -twistForce;
        for (var i = 0; i < twistAmount; i++)
        {
            var (from, to) = i % 2 == 0 ? (-twistForce, twistForce) : (twistForce, -twistForce);
            PlayOn(RectT, r => UIAnimation.RotationZ(r, from, to, duration));
            last = to;
            yield return new WaitSeconds(duration);
        }

        PlayOn(RectT, r => UIAnimation.RotationZ(r, last, 0f, duration));
        twistRoutine = null;
    }
}

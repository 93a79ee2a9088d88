/*
 * Runs a timed change of one property, frame by frame. Play prepares the component, then starts
 * the clock at once or leaves that to DelayedStart; either way isPlaying is set and elapsedTime is
 * cleared. OnFrame advances elapsedTime and hands it to Apply until it reaches duration, then
 * finishes or calls Play again, depending on loopType. Each loop therefore goes through the whole
 * of Play, start delay included.
 */
using System.Collections;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using AnimationCurve = Platform.Engine.Animation.AnimationCurve;

namespace Tavrel.UI.Components;

/// <summary>
/// Animates one property of its object from a start to an end value over a duration with an easing, optionally
/// looping, and removes itself after a non-looping end when asked to. Several may sit on one object, one per property.
/// </summary>
public partial class UIAnimation : EngineComponent
{
    public enum Type
    {
        PositionX = 0,
        PositionY = 1,
        ScaleX = 2,
        ScaleY = 3,
        RotationZ = 4,
        Width = 5,
        Height = 6,
        Color = 7,
        Alpha = 8,
    }

    public enum LoopType
    {
        None = 0,
        Repeat = 1,
        Reverse = 2,
    }

    public enum Style
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        Custom = 3,
    }

    public string id = string.Empty;
    public Type type;
    public LoopType loopType;
    public Style style;
    public float duration;
    public float startDelay;
    public bool startOnFirstFrame;
    public bool useCurrentFrom;
    public bool playOnStart;
    public AnimationCurve? animationCurve;
    public float elapsedTime;
    public float fromValue;
    public float toValue;
    public RgbaColor fromColor = RgbaColor.White;
    public RgbaColor toColor = RgbaColor.White;
    public bool isPlaying;
    public bool destroyOnFinish;
    public bool isDestroyed;
    public UIRectangle? rectT;
    public UIGraphic? graphic;
    public UICanvasGroup? canvasGroup;
    public bool canvasGroupAdded;

    public bool IsPlaying => isPlaying;

    /// <summary>Run with the animated object at a non-looping end.</summary>
    public Action<EngineObject>? OnAnimationFinished { get; set; }

    public void Play()
    {
        Init();
        if (!Check())
        {
            return;
        }

        // The current value is read before Apply(0f) writes to the property; in the other order
        // the start would be taken from what was just written.
        if (useCurrentFrom)
        {
            ReadFrom();
        }

        if (startOnFirstFrame)
        {
            Apply(0f);
        }

        if (startDelay > 0f)
        {
            StartRoutine(DelayedStart());
        }
        else
        {
            isPlaying = true;
            elapsedTime = 0f;
        }
    }

    public void Stop() => isPlaying = false;

    protected override void OnStart()
    {
        if (playOnStart)
        {
            Play();
        }
    }

    protected override void OnFrame()
    {
        if (!isPlaying || isDestroyed)
        {
            return;
        }

        elapsedTime += EngineWorld.Current!.Clock.DeltaTime;
        Apply(elapsedTime);
        // With a duration of 0.5 and frames of 0.2, elapsedTime runs 0.2, 0.4, 0.6 and the third
        // frame ends the run. The extra 0.1 is not carried into the next loop, and a zero duration
        // ends on its first frame.
        if (elapsedTime < duration)
        {
            return;
        }

        // Cleared before the switch so that a loop with a start delay rests until DelayedStart
        // sets it again.
        isPlaying = false;
        switch (loopType)
        {
            case LoopType.None:
                if (destroyOnFinish)
                {
                    Remove();
                }

                OnAnimationFinished?.Invoke(Owner);
                break;
            case LoopType.Repeat:
                Play();
                break;
            case LoopType.Reverse:
                // The ends are swapped, so 0 to 10 becomes 10 to 0; reading the current value
                // again in Play would overwrite the swapped start.
                useCurrentFrom = false;
                (fromValue, toValue) = (toValue, fromValue);
                (fromColor, toColor) = (toColor, fromColor);
                Play();
                break;
        }
    }

    /// <summary>Marks it removed, removes it at the end of the frame, and the canvas group it added with it.</summary>
    internal void Remove()
    {
        isDestroyed = true;
        isPlaying = false;
        EngineObject.Destroy(this);
        // Only a group this animation added is taken away; one that was already on the object
        // stays.
        if (canvasGroupAdded && canvasGroup is not null)
        {
            EngineObject.Destroy(canvasGroup);
        }
    }

    private IEnumerator DelayedStart()
    {
        yield return new WaitSeconds(startDelay);
        isPlaying = true;
        elapsedTime = 0f;
    }
}

/*
 * Animates both axes of the size delta in a single tween, so one completion covers width and
 * height.
 */
using System.Numerics;
using Platform.Tweening;

namespace Wevra.GameEngine.UI;

/// <summary>Tweens the rectangle's size delta; an axis not tweened keeps its current size.</summary>
public class WTweenRectTransformSize : WTweenRectTransform
{
    public float Width;
    public float Height;
    public bool TweenWidth = true;
    public bool TweenHeight = true;

    private Tweener? _tween;

    public override bool IsTweening => _tween is not null;

    public override void PlayTween()
    {
        if (!CanStart() || RectTransform is not { } rect)
        {
            return;
        }

        var current = rect.SizeDelta;
        // With only TweenWidth on, Width 200 and a current size of 80 by 50, the end is 200 by 50.
        var end = new Vector2(TweenWidth ? Width : current.X, TweenHeight ? Height : current.Y);
        _tween = Configure(Tween.SizeDelta(rect, end, TweenParams.Duration, TweenParams.UseSnapping), () => _tween = null);
    }
}

/*
 * Animates the local scale in one tween towards an end vector that is put together when PlayTween
 * starts.
 */
using System.Numerics;
using Platform.Engine.UI;
using Platform.Tweening;

namespace Wevra.GameEngine.UI;

/// <summary>Tweens the local scale; an axis not tweened keeps its current scale.</summary>
public class WTweenTransformScale : WTween
{
    public Vector3 Scale = Vector3.One;
    public bool TweenX = true;
    public bool TweenY = true;
    public bool TweenZ = true;

    private UIRectangle? _transform;
    private Tweener? _tween;

    public override bool IsTweening => _tween is not null;

    public override void PlayTween()
    {
        if (!CanStart() || (_transform = _transform is { IsAlive: true } ? _transform : Owner.GetComponent<UIRectangle>()) is not { } transform)
        {
            return;
        }

        var current = transform.LocalScale;
        // With Scale at 2 on each axis, TweenZ off and a current scale of 1, 1, 0.5, the end is 2,
        // 2, 0.5.
        var end = new Vector3(TweenX ? Scale.X : current.X, TweenY ? Scale.Y : current.Y, TweenZ ? Scale.Z : current.Z);
        _tween = Configure(Tween.Scale(transform, end, TweenParams.Duration), () => _tween = null);
    }
}

using Platform.Tweening;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Tweens the minimum width and height of the <see cref="WLayoutElement"/> on its object; when both run, the
/// width tween completes the component.
/// </summary>
public class WTweenLayoutElement : WTween
{
    public float Width;
    public float Height;
    public bool TweenWidth = true;
    public bool TweenHeight = true;

    private WLayoutElement? _layoutElement;
    private Tweener? _tween;

    public override bool IsTweening => _tween is not null;

    public override void PlayTween()
    {
        if (!CanStart() || (_layoutElement = _layoutElement is { IsAlive: true } ? _layoutElement : Owner.GetComponent<WLayoutElement>()) is not { } element)
        {
            return;
        }

        if (TweenWidth)
        {
            _tween = Configure(Tween.To(() => element.minWidth, w => element.minWidth = w, Width, TweenParams.Duration), () => _tween = null);
        }

        if (TweenHeight)
        {
            var height = Tween.To(() => element.minHeight, h => element.minHeight = h, Height, TweenParams.Duration);
            _tween = Configure(height, TweenWidth ? null : () => _tween = null);
        }
    }
}

using Platform.Tweening;

namespace Wevra.GameEngine.UI;

/// <summary>Tweens the font size of the <see cref="WText"/> on its object to <see cref="FontSize"/>.</summary>
public class WTweenFontSize : WTween
{
    public float FontSize;

    private WText? _text;
    private Tweener? _tween;

    public override bool IsTweening => _tween is not null;

    public override void PlayTween()
    {
        if (!CanStart() || (_text = _text is { IsAlive: true } ? _text : Owner.GetComponent<WText>()) is not { } text)
        {
            return;
        }

        _tween = Configure(Tween.To(() => text.FontSize, s => text.FontSize = s, FontSize, TweenParams.Duration), () => _tween = null);
    }
}

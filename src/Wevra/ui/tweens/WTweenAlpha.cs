using Platform.Engine.UI;
using Platform.Tweening;

namespace Wevra.GameEngine.UI;

/// <summary>Tweens the canvas group's alpha on its object to <see cref="Alpha"/>.</summary>
public class WTweenAlpha : WTween
{
    public float Alpha;

    private UICanvasGroup? _canvasGroup;
    private Tweener? _tween;

    public override bool IsTweening => _tween is not null;

    private UICanvasGroup? CanvasGroup => _canvasGroup is { IsAlive: true } ? _canvasGroup : _canvasGroup = Owner.GetComponent<UICanvasGroup>();

    public override void PlayTween()
    {
        if (!CanStart() || CanvasGroup is not { } group)
        {
            return;
        }

        _tween = Configure(Tween.Fade(group, Alpha, TweenParams.Duration), () => _tween = null);
    }

    /// <summary>Stops a running tween where it is, without completing it.</summary>
    public void KillTween()
    {
        if (_tween is null)
        {
            return;
        }

        _tween.Kill();
        _tween = null;
    }
}

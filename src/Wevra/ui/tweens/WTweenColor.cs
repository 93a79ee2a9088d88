/*
 * Animates a colour through a getter and setter on either the canvas renderer or the graphic, as
 * ColorComponentType selects. PlayTween finds the component, builds the tween and keeps it in
 * _tween, which marks the component as busy. Completion clears that field before OnComplete is
 * invoked, so a handler can start the next tween.
 */
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Tweening;

namespace Wevra.GameEngine.UI;

/// <summary>Tweens the canvas renderer's colour, or the UI graphic's, on its object to <see cref="Color"/>.</summary>
public class WTweenColor : WTween
{
    public RgbaColor Color = RgbaColor.White;
    public ComponentType ColorComponentType = ComponentType.CanvasRenderer;

    private UICanvasRenderer? _canvasRenderer;
    private UIGraphic? _graphic;
    private Tweener? _tween;

    public enum ComponentType
    {
        CanvasRenderer = 0,
        Graphic = 1,
    }

    public override bool IsTweening => _tween is not null;

    public override void PlayTween()
    {
        if (!CanStart())
        {
            return;
        }

        Tweener tween;
        switch (ColorComponentType)
        {
            case ComponentType.CanvasRenderer:
                // A cached component is reused while alive and looked up again otherwise. The
                // lambdas capture the local, not the field.
                if ((_canvasRenderer = _canvasRenderer is { IsAlive: true } ? _canvasRenderer : Owner.GetComponent<UICanvasRenderer>()) is not { } renderer)
                {
                    ClassLogger.Error("No attached canvas renderer component was found.");
                    return;
                }

                tween = Tween.To(() => renderer.Color, c => renderer.Color = c, Color, TweenParams.Duration);
                break;
            case ComponentType.Graphic:
                if ((_graphic = _graphic is { IsAlive: true } ? _graphic : Owner.GetComponent<UIGraphic>()) is not { } graphic)
                {
                    ClassLogger.Error("No attached graphic component was found.");
                    return;
                }

                tween = Tween.To(() => graphic.Color, c => graphic.Color = c, Color, TweenParams.Duration);
                break;
            // An unlisted value starts nothing and logs nothing.
            default:
                return;
        }

        // Assigned only once a target was found, so a failed attempt leaves IsTweening false.
        _tween = Configure(tween, () => _tween = null);
    }
}

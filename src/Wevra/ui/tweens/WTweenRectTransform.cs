using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>Base of the tweens of the object's rectangle.</summary>
public abstract class WTweenRectTransform : WTween
{
    private UIRectangle? _rectTransform;

    public UIRectangle? RectTransform => _rectTransform is { IsAlive: true } ? _rectTransform : _rectTransform = Owner.GetComponent<UIRectangle>();
}

using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.GameEngine.UI;

/// <summary>A recycled view of one scroll view item; its layout element's minimum size is its extent along the axis.</summary>
public abstract class WScrollViewElement : EngineComponent
{
    private WLayoutElement? _layoutElement;
    private UIRectangle? _rectTransform;
    private WScrollViewElementData? _data;

    public WScrollViewElementData? Data
    {
        get => _data;
        set
        {
            _data = value;
            Render();
        }
    }

    public WLayoutElement? LayoutElement => _layoutElement ??= Owner.GetComponent<WLayoutElement>();

    public UIRectangle? RectTransform => _rectTransform ??= Owner.GetComponent<UIRectangle>();

    public abstract void Render();

    public virtual void OnActivate()
    {
    }

    public virtual void OnDeactivate()
    {
    }

    public virtual float GetHeight() => LayoutElement?.minHeight ?? 0f;

    public virtual float GetWidth() => LayoutElement?.minWidth ?? 0f;

    // The view's data without rendering, for the scroll view's own placement steps.
    internal void SetDataField(WScrollViewElementData? data) => _data = data;
}

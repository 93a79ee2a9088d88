using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.UI.Components;

namespace Tavrel.UI.Views;

/// <summary>The base of the game's views.</summary>
public class BaseView : AdjustForSafeArea
{
    private UIRectangle? rectTransform;

    /// <summary>The view's UI rectangle, fetched once.</summary>
    public UIRectangle? RectTransform => rectTransform ??= Owner.GetComponent<UIRectangle>();

    public void SetActive(bool active)
    {
        if (IsAlive)
        {
            Owner.SetActive(active);
        }
    }

    public virtual void Destroy()
    {
        if (IsAlive)
        {
            EngineObject.Destroy(Owner);
        }
    }
}

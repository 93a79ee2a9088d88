namespace Wevra.GameEngine.UI;

/// <summary>Chooses the element template for each item of a scroll view.</summary>
public interface IWScrollViewDelegate
{
    WScrollViewElement GetScrollViewElement(WScrollViewElementData data);
}

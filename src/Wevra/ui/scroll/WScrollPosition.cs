namespace Wevra.GameEngine.UI;

/// <summary>A saved scroll state: the items at the window's two ends and the normalized position on the buffer axis.</summary>
public class WScrollPosition
{
    public WScrollViewElementData? StartElement;
    public WScrollViewElementData? EndElement;
    public float Position;
}

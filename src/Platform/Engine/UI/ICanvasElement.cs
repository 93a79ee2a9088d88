namespace Platform.Engine.UI;

/// <summary>Something the canvas update rebuilds by stage and tells when layout and graphics are done.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);

    void LayoutComplete();

    void GraphicUpdateComplete();
}
